using System.Globalization;

namespace Wevra.Core.Net;

/// <summary>
/// An answer that refuses a request for the server's sake, not the request's: 429 (too many requests) or a 5xx. Such a
/// request is sent again later, no sooner than its "Retry-After" header allows (seconds, or an HTTP date).
/// </summary>
public static class ServerRefusal
{
    public const string RetryAfterHeader = "Retry-After";

    /// <summary>The longest wait taken from a header; a longer one is held to it (the request is kept, not lost).</summary>
    public static readonly TimeSpan MaxRetryAfter = TimeSpan.FromDays(1);

    private static readonly string[] HttpDateFormats =
    [
        "r", // IMF-fixdate: "Sun, 06 Nov 1994 08:49:37 GMT"
        "dddd, dd-MMM-yy HH:mm:ss 'GMT'", // the obsolete RFC 850 form
        "ddd MMM d HH:mm:ss yyyy", // asctime
    ];

    /// <summary>Whether the status is 429 or in the 5xx range.</summary>
    public static bool IsServerRefusal(int status) => status == 429 || status is >= 500 and <= 599;

    /// <summary>
    /// The wait the response asks for, from <paramref name="now"/> (UTC): a number of seconds, or the time until an
    /// HTTP date (zero once it has passed). Null without the header or when it does not read.
    /// </summary>
    public static TimeSpan? RetryAfter(IWebResponse? response, DateTime now)
    {
        var value = response?.GetHeader(RetryAfterHeader)?.Trim();
        if (string.IsNullOrEmpty(value)) return null;
        if (value.All(char.IsAsciiDigit))
        {
            // Digits past what a long holds are a wait past the bound.
            return long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) && seconds < MaxRetryAfter.TotalSeconds
                ? TimeSpan.FromSeconds(seconds)
                : MaxRetryAfter;
        }

        if (!DateTime.TryParseExact(value, HttpDateFormats, CultureInfo.InvariantCulture,
                DateTimeStyles.AllowInnerWhite | DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date))
        {
            return null;
        }

        var wait = date - now;
        if (wait <= TimeSpan.Zero) return TimeSpan.Zero;
        return wait > MaxRetryAfter ? MaxRetryAfter : wait;
    }
}
