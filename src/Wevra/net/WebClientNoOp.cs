/*
 * Hands out requests whose failure is settled before the caller receives them. A request stays
 * quiet until its Send, which raises the started event and then the error event, and the relays
 * pass both on to this client's events. Nothing goes over the network.
 */
using System.Text;

namespace Wevra.Core.Net;

/// <summary>The fallback client: every request it makes fails with no internet.</summary>
public class WebClientNoOp : WebClientBase
{
    public override Action<WebRequestBase>? RewriteHook { get; set; }

    public override event EventHandler<WebRequestEventArgs>? OnRequestStarted;

    public override event EventHandler<WebRequestEventArgs>? OnError;

    public override event EventHandler<WebRequestEventArgs>? OnSuccess;

    public override bool HoldCompletion { get; set; }

    public override WebRequestBase CreateRequest(WebMethod method, string url, byte[]? payload)
    {
        var request = new WebRequestManual(method, url, payload);
        AttachRelays(
            request,
            args => OnRequestStarted?.Invoke(this, args),
            args => OnError?.Invoke(this, args),
            args => OnSuccess?.Invoke(this, args));
        // No send is pending yet, so the error is only stored; Send finds it later and completes
        // with it at once.
        request.SetError(false, WebError.NoInternet, "WebClientNoOp always returning WebError.NoInternet");
        return request;
    }

    public override WebRequestBase CreateRequest(string url, Dictionary<string, string>? parameters)
    {
        var request = CreateRequest(WebMethod.Post, url, null);
        // Null leaves a post without body or content type, while an empty dictionary gives an
        // empty body with the form type.
        if (parameters != null)
        {
            var text = string.Join("&", parameters.Select(p => p.Key + "=" + p.Value));
            request.Text = text;
            request.Bytes = Encoding.UTF8.GetBytes(text);
            request.Headers["Content-Type"] = "application/x-www-form-urlencoded";
        }

        return request;
    }

    public override void Dispose()
    {
    }
}
