namespace Platform.Engine.Web;

/// <summary>The characters that may never appear in a header's name or value: they would split it on the wire.</summary>
public static class HeaderText
{
    /// <summary>True when the text holds CR, LF or NUL.</summary>
    public static bool Breaks(string? text) => text != null && text.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0;

    /// <summary>The text with CR, LF and NUL written as escapes, so it fits on one log line.</summary>
    public static string Printable(string text) => Breaks(text)
        ? text.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal).Replace("\0", "\\0", StringComparison.Ordinal)
        : text;
}
