using Wevra.Core.Net;

/// <summary>Creates the socket client of a transport.</summary>
public abstract class TcpWrapperFactoryBase : IDisposable
{
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected abstract void Dispose(bool disposing);

    public abstract TcpWrapperBase CreateNewTcpClient();
}
