using System.Globalization;

namespace Tavrel.Player;

/// <summary>
/// The player's command line: "--seconds N" (0 or more, default 3) bounds the run; "--strokes FILE" draws from a
/// script of strokes; "--help" asks for the usage. A bad value or an unknown option is refused, named in the error.
/// </summary>
public sealed class PlayerOptions
{
    public const double DefaultSeconds = 3;

    public const string Usage =
        "Usage: ./go play [--headless] [--port N] [--seconds N] [--strokes FILE] [--help]\n" +
        "  (no option)      show the game as a page on http://127.0.0.1:PORT/ and play until stopped\n" +
        "  --headless       run without the page (the terminal mode; --strokes implies it)\n" +
        "  --port N         the page's port on 127.0.0.1 (default 5034; 0 takes a free one)\n" +
        "  --seconds N      run N seconds of frames (0 or more; headless default 3), then stop\n" +
        "  --strokes FILE   draw the strokes of a script with one finger: a stroke a line, its points \"x,y\" in screen pixels\n" +
        "  --help           print this and exit\n";

    public const int DefaultPort = 5034;

    private PlayerOptions(double seconds, string? strokeScript, bool help)
    {
        Seconds = seconds;
        StrokeScript = strokeScript;
        Help = help;
    }

    /// <summary>Without the page: asked for, or implied by a stroke script.</summary>
    public bool Headless { get; private init; }

    public int Port { get; private init; } = DefaultPort;

    /// <summary>Whether --seconds was given (the page plays until stopped otherwise).</summary>
    public bool SecondsGiven { get; private init; }

    public double Seconds { get; }

    /// <summary>The stroke script's path, or null when none is given.</summary>
    public string? StrokeScript { get; }

    public bool Help { get; }

    /// <summary>Reads the arguments; false, with the option or argument named in the error, when one is not understood.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out PlayerOptions options, out string error)
    {
        double seconds = DefaultSeconds;
        string? strokes = null;
        bool help = false, headless = false, secondsGiven = false;
        int port = DefaultPort;
        options = new PlayerOptions(seconds, strokes, help);
        error = string.Empty;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--help":
                    help = true;
                    break;
                case "--headless":
                    headless = true;
                    break;
                case "--port":
                    if (!TryValue(args, ref i, out var portText) || !int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        error = "--port needs a port number from 0 to 65535";
                        return false;
                    }

                    break;
                case "--seconds":
                    if (!TryValue(args, ref i, out var text))
                    {
                        error = "--seconds needs a number of seconds";
                        return false;
                    }

                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || !double.IsFinite(seconds) || seconds < 0)
                    {
                        error = $"--seconds: \"{text}\" is not a number of seconds, 0 or more";
                        return false;
                    }

                    secondsGiven = true;

                    break;
                case "--strokes":
                    if (!TryValue(args, ref i, out strokes))
                    {
                        error = "--strokes needs the path of a stroke script";
                        return false;
                    }

                    break;
                default:
                    error = arg.StartsWith('-') ? $"unknown option \"{arg}\"" : $"unexpected argument \"{arg}\"";
                    return false;
            }
        }

        options = new PlayerOptions(seconds, strokes, help) { Headless = headless || strokes is not null, Port = port, SecondsGiven = secondsGiven };
        return true;
    }

    // The value after an option: present, not empty and not the next option.
    private static bool TryValue(IReadOnlyList<string> args, ref int i, out string value)
    {
        value = string.Empty;
        if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return false;
        value = args[++i];
        return true;
    }
}
