namespace Wevra.Core.Net;

/// <summary>The socket client a transport uses, behind a seam so another can be put in place.</summary>
public abstract class TcpWrapperBase
{
    public abstract bool Connected { get; }

    public abstract IAsyncResult BeginConnect(string host, int port, AsyncCallback requestCallback, object? state);

    public abstract void EndConnect(IAsyncResult asyncResult);

    public abstract Stream GetStream();

    public abstract void Close();
}
