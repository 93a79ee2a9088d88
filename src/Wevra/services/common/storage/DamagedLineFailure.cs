using System.Globalization;

namespace Wevra.Wdk.Services.Common;

/// <summary>
/// A damaged line's failure as logged: its text cut like the line's, since parsers quote what they refuse; the
/// stack trace is the original's.
/// </summary>
internal sealed class DamagedLineFailure(Exception failure) : Exception(Cut(failure.GetType().FullName + ": " + failure.Message))
{
    private const int Shown = 200;

    public override string? StackTrace => failure.StackTrace;

    /// <summary>The first 200 characters and the length, for a text longer than that.</summary>
    public static string Cut(string text)
    {
        if (text.Length <= Shown) return text;
        var shown = char.IsHighSurrogate(text[Shown - 1]) ? Shown - 1 : Shown;
        return text[..shown] + "... (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
    }
}
