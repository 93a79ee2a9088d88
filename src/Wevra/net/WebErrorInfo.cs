namespace Wevra.Core.Net;

/// <summary>The error value of a failed request: its kind, the request and the response if one arrived.</summary>
public class WebErrorInfo<T>
{
    public WebErrorInfo(T error, WebRequestBase request, IWebResponse? response)
    {
        ErrorType = error;
        Request = request;
        Response = response;
    }

    public T ErrorType { get; private set; }

    public WebRequestBase Request { get; private set; }

    public IWebResponse? Response { get; private set; }

    public override string ToString() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "[WebErrorInfo: ErrorType={0}, Request={1}, Response={2}]", ErrorType, Request, Response);
}
