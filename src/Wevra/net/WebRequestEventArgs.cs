namespace Wevra.Core.Net;

/// <summary>Event data of a request's started, success and error events.</summary>
public class WebRequestEventArgs : EventArgs
{
    public WebRequestEventArgs(WebResult? result, WebRequestBase? request)
    {
        Result = result;
        Request = request;
    }

    public WebRequestBase? Request { get; private set; }

    public WebResult? Result { get; private set; }

    public IWebResponse? Response => Result?.Response;
}
