namespace Wevra.Wdk.Services.Common;

/// <summary>
/// The one rule every queue of the kit that keeps jobs to send uses to decide, from a send's outcome, whether its
/// jobs are finished, failed, split or kept. Only an answer that judges the jobs ends them: a reply read as the
/// endpoint's protocol (whose per-batch and per-record codes then judge each job), or a refusal of the request's own
/// content (400, 422). Everything else keeps them: no answer, a cut or unreadable reply (a captive portal's page
/// under 200), a redirect, 401, 403, 404, 408, 409, 425, 429, any 5xx and any other status.
/// </summary>
public static class SendRule
{
    /// <summary>The request's content itself is refused: sending it again cannot succeed.</summary>
    public static bool RefusesContent(int status) => status is 400 or 422;

    /// <summary>
    /// The verdict on a whole request. <paramref name="status"/> is the HTTP status answered (0 when none came);
    /// <paramref name="replyRead"/> whether the body was read as the endpoint's protocol; <paramref name="jobs"/> how
    /// many jobs the request carried.
    /// </summary>
    public static SendVerdict OfRequest(int status, bool replyRead, int jobs)
    {
        if (status == 413) return jobs > 1 ? SendVerdict.Split : SendVerdict.Failed;
        if (RefusesContent(status)) return SendVerdict.Failed;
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
}
