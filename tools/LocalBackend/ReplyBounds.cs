using System.Globalization;

namespace LocalBackend;

/// <summary>
/// How much one reply carries. A reply that gathers many stored values (a many-get, a search, a list) is sized from
/// what the store says the values hold before any of them is read, and one past <see cref="MaxBytes"/> or
/// <see cref="MaxPage"/> is refused with 413, or cut into pages where the call has a way to ask for the next. One
/// value alone is always served: it came in one request, so it is no larger than a request body.
/// </summary>
public static class ReplyBounds
{
    /// <summary>The most bytes of stored values (UTF-8, as kept) one reply of many gathers: 4 MiB.</summary>
    public const long MaxBytes = 4 * 1024 * 1024;

    /// <summary>The most items (profiles, documents, conversations, scores) one page holds.</summary>
    public const int MaxPage = 100;

    /// <summary>The most subscribers one conversation of a list names, the kit's own cap for that list.</summary>
    public const int MaxSubscribersListed = 50;

    /// <summary>The refusal of a reply whose values would hold <paramref name="bytes"/>, past <see cref="MaxBytes"/>.</summary>
    public static ScriptedAnswer TooLarge(long bytes) =>
        ScriptedAnswer.Error(413, "ReplyTooLarge", string.Create(CultureInfo.InvariantCulture,
            $"The reply would carry {bytes} bytes of stored values, past the {MaxBytes} one reply carries; ask for fewer at a time."));

    /// <summary>The refusal of a page asked past <see cref="MaxPage"/>.</summary>
    public static ScriptedAnswer PageTooLarge(long asked) =>
        ScriptedAnswer.Error(413, "PageTooLarge", string.Create(CultureInfo.InvariantCulture,
            $"A page holds at most {MaxPage} items; {asked} were asked for."));
}
