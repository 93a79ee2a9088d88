using System.Globalization;

namespace Tavrel.Player;

/// <summary>The player's command line: "--seconds N" (default 3) bounds the run.</summary>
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
}
