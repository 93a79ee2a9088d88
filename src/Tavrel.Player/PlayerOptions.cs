using System.Globalization;

namespace Tavrel.Player;

/// <summary>The player's command line: "--seconds N" (default 3) bounds the run; "--strokes FILE" draws from a script of strokes.</summary>
public static class PlayerOptions
{
    public const double DefaultSeconds = 3;

    public static double Seconds(string[] args)
    {
        var index = Array.IndexOf(args, "--seconds");
        return index >= 0 && index + 1 < args.Length
            && double.TryParse(args[index + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0
            ? seconds
            : DefaultSeconds;
    }

    /// <summary>The stroke script's path, or null when none is given.</summary>
    public static string? StrokeScript(string[] args)
    {
        var index = Array.IndexOf(args, "--strokes");
        return index >= 0 && index + 1 < args.Length && args[index + 1].Length > 0 ? args[index + 1] : null;
    }
}
