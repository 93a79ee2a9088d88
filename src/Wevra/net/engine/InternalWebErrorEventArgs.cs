namespace Wevra.Core.Net.EngineWebRequestImplementation;

/// <summary>Raised when an attempt failed with a low-level network error.</summary>
public class InternalWebErrorEventArgs : EventArgs
{
    public InternalWebErrorEventArgs(WebRequestBase request, string? error, bool willRetry)
    {
        Request = request;
        Error = error;
        WillRetry = willRetry;
    }

    public WebRequestBase Request { get; private set; }

    public string? Error { get; private set; }

    public bool WillRetry { get; private set; }
}
