using Wevra.Core.Net;

namespace Wevra.Wdk.Services.Common;

/// <summary>
/// The one rule every queue of the kit that keeps jobs to send uses to decide, from a send's outcome, whether its
/// jobs are finished, failed, split or kept. Only an answer that judges the jobs ends them: a reply read as the
/// endpoint's protocol (whose per-batch and per-record codes then judge each job), or a refusal of the request's own
/// content (400, 422, or 413 for a single job) in the endpoint's own words (<see cref="EndpointWords"/>). Everything
/// else keeps them: no answer, a cut or unreadable reply (a captive portal's page under 200), the same refusals in
/// anybody else's words (a proxy's page, an empty body, JSON of another shape), a redirect, 401, 403, 404, 408, 409,
/// 425, 429, any 5xx and any other status.
/// </summary>
public static class SendRule
{
    /// <summary>The request's content itself is refused: sending it again cannot succeed.</summary>
    public static bool RefusesContent(int status) => status is 400 or 422;

    /// <summary>A status that ends jobs when the endpoint says it: a refusal of the content, or too large for one job.</summary>
    public static bool MayEnd(int status) => RefusesContent(status) || status == 413;

    /// <summary>
    /// The verdict on a whole request. <paramref name="status"/> is the HTTP status answered (0 when none came);
    /// <paramref name="replyRead"/> whether the body was read as the endpoint's protocol; <paramref name="jobs"/> how
    /// many jobs the request carried; <paramref name="endpointError"/> whether the answer is the endpoint's own error
    /// (see <see cref="IsEndpointError"/>): a 400, 422 or 413 from anything on the way (a proxy's page) judged nothing.
    /// A 413 of several jobs splits them whoever said it: that loses nothing.
    /// </summary>
    public static SendVerdict OfRequest(int status, bool replyRead, int jobs, bool endpointError)
    {
        if (status == 413) return jobs > 1 ? SendVerdict.Split : endpointError ? SendVerdict.Failed : SendVerdict.Kept;
        if (RefusesContent(status)) return endpointError ? SendVerdict.Failed : SendVerdict.Kept;
        // 1xx and 2xx only confirm with a body the protocol's reader took; 3xx is a redirect nobody followed.
        if (status is >= 100 and < 300) return replyRead ? SendVerdict.Finished : SendVerdict.Kept;
        return SendVerdict.Kept;
    }

    /// <summary>
    /// The verdict on one job of a reply that was read: <paramref name="code"/> is the code the reply gives it (its
    /// record's, else its batch's; 0 or below 400 when it was taken).
    /// </summary>
    public static SendVerdict OfRecord(int code) =>
        code < 400 ? SendVerdict.Finished : RefusesContent(code) || code == 413 ? SendVerdict.Failed : SendVerdict.Kept;

    /// <summary>Whether an answer is the backend's own error (<see cref="EndpointWords.IsError"/>).</summary>
    public static bool IsEndpointError(IWebResponse? response) => EndpointWords.IsError(response);
}
