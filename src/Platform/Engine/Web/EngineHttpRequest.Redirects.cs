using System.Net;

namespace Platform.Engine.Web;

// Redirects, followed here rather than by the shared client: headers that carry credentials (the authorisation,
// cookies, API keys, and any name holding "auth", "token", "secret" or "cookie", such as an auth code) go only to
// the origin they were set for. At most 50 hops, and never from HTTPS down to HTTP. A redirect that is not followed
// ends the exchange with the error a device's stack gives, never as an answer.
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
            var status = response.StatusCode;
            // With no redirects allowed the redirect itself is the answer, for the caller to judge.
            if (!IsRedirect(status) || RedirectLimit == 0)
            {
                return response;
            }

            var location = response.Headers.Location;
            response.Dispose();
            if (hop >= Math.Min(MaxRedirects, RedirectLimit < 0 ? MaxRedirects : RedirectLimit))
            {
                throw new RedirectRefusedException(TransportErrors.TooManyRedirects);
            }

            uri = NextLocation(uri, location, out var refusal) ?? throw new RedirectRefusedException(refusal!);

            // 303 turns into a GET, as 301 and 302 do after a POST; 307 and 308 repeat the request as it was.
            if ((status == HttpStatusCode.SeeOther && method != "HEAD")
                || (status is HttpStatusCode.Moved or HttpStatusCode.Found && method == "POST"))
            {
                method = "GET";
                withBody = false;
            }
        }
    }

    /// <summary>Redirects followed before the exchange fails; 0 follows none and answers with the redirect itself.</summary>
    public int RedirectLimit { get; set; } = MaxRedirects;

    private static bool IsRedirect(HttpStatusCode status) => (int)status is 301 or 302 or 303 or 307 or 308;

    /// <summary>Where a redirect from <paramref name="current"/> leads, or null with the error text when it is not followed.</summary>
    internal static Uri? NextLocation(Uri current, Uri? location, out string? refusal)
    {
        refusal = null;
        if (location == null || (!location.IsAbsoluteUri && !Uri.TryCreate(current, location, out location)))
        {
            refusal = TransportErrors.RedirectToNowhere;
            return null;
        }

        if (location.Scheme != Uri.UriSchemeHttp && location.Scheme != Uri.UriSchemeHttps)
        {
            refusal = TransportErrors.UnsupportedUrl;
            return null;
        }

        if (current.Scheme == Uri.UriSchemeHttps && location.Scheme == Uri.UriSchemeHttp)
        {
            refusal = TransportErrors.InsecureRedirect;
            return null;
        }

        return location;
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

        return name.EndsWith("-key", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Ends the exchange with a device error text: the redirect it met is not followed.</summary>
    private sealed class RedirectRefusedException(string error) : Exception(error)
    {
        public string Error { get; } = error;
    }
}
