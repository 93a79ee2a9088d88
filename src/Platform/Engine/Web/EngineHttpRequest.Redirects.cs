using System.Net;

namespace Platform.Engine.Web;

// Redirects, followed here rather than by the shared client: headers that carry credentials (the authorisation,
// cookies, and any name holding "auth", "token", "secret" or "cookie", such as an auth code) go only to the
// origin they were set for. As before, at most 50 hops, and never from HTTPS down to HTTP; the answer that is
// not followed is the one reported.
public sealed partial class EngineHttpRequest
{
    private const int MaxRedirects = 50;
    private static readonly string[] CredentialFragments = ["auth", "token", "secret", "cookie"];

    private async Task<HttpResponseMessage> SendFollowingRedirectsAsync(Uri uri, CancellationToken token)
    {
        var origin = uri;
        var method = Method;
        var withBody = true;
        for (var hop = 0; ; hop++)
        {
            using var message = BuildMessage(uri, method, withBody, SameOrigin(uri, origin));
            var response = await SharedClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (hop == MaxRedirects || NextLocation(response, uri) is not { } next)
            {
                return response;
            }

            // 303 turns into a GET, as 301 and 302 do after a POST; 307 and 308 repeat the request as it was.
            var status = response.StatusCode;
            if ((status == HttpStatusCode.SeeOther && method != "HEAD")
                || (status is HttpStatusCode.Moved or HttpStatusCode.Found && method == "POST"))
            {
                method = "GET";
                withBody = false;
            }

            response.Dispose();
            uri = next;
        }
    }

    private static Uri? NextLocation(HttpResponseMessage response, Uri current)
    {
        var status = (int)response.StatusCode;
        if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
        {
            return null;
        }

        var next = location.IsAbsoluteUri ? location : new Uri(current, location);
        if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
        {
            return null;
        }

        return current.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp ? null : next;
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        a.Scheme == b.Scheme && a.Port == b.Port && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase);

    private static bool IsCredentialHeader(string name)
    {
        foreach (var fragment in CredentialFragments)
        {
            if (name.Contains(fragment, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }
}
