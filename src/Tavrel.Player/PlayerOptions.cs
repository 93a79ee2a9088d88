using System.Globalization;

namespace Tavrel.Player;

/// <summary>
/// The player's command line: with no option the game is shown as a page on 127.0.0.1 ("--port N");
/// "--headless" (or a stroke script) runs it on the terminal; "--seconds N" bounds the run; "--strokes FILE" draws
/// from a script of strokes; "--frames DIR" keeps a PNG of the canvas at each guess; "--data DIR" names the data
/// folder; "--help" asks for the usage. A bad value or an unknown option is refused, named in the error.
/// </summary>
public sealed class PlayerOptions
{
    public const double DefaultSeconds = 600;

    public const int DefaultPort = 5034;

    public const string Usage =
        "Usage: ./go play [--headless] [--port N] [--seconds N] [--strokes FILE] [--frames DIR] [--data DIR] [--help]\n" +
        "  (no option)      show the game as a page on http://127.0.0.1:PORT/ and play until stopped (Ctrl+C)\n" +
        "  --headless       play on the terminal: every step is printed, the buttons are pressed for you\n" +
        "  --port N         the page's port on 127.0.0.1 (default 5034; 0 takes a free one)\n" +
        "  --seconds N      stop after N seconds (0 or more); on the terminal the default is 600 and exit code 1\n" +
        "                   means the end screen did not come first\n" +
        "  --strokes FILE   on the terminal, draw the strokes of a script with one finger: a stroke a line, its points\n" +
        "                   \"x,y\" in screen pixels;\n" +
        "                   when the script runs out, or without one, each level's word is drawn by the stroke generator\n" +
        "  --frames DIR     write a PNG of the canvas for each guess, and the snapshot, into DIR\n" +
        "  --data DIR       the data folder: the player's files, the kit's queues and the local backend's database\n" +
        "                   (default: a folder under the user's local data folder, so a second run is a returning player)\n" +
        "  --help           print this and exit\n";

    private PlayerOptions(double seconds, string? strokeScript, string? framesFolder, string? dataFolder, bool headless, bool help)
    {
        Seconds = seconds;
        StrokeScript = strokeScript;
        FramesFolder = framesFolder;
        DataFolder = dataFolder;
        Headless = headless;
        Help = help;
    }

    public double Seconds { get; }

    /// <summary>The stroke script's path, or null when none is given.</summary>
    public string? StrokeScript { get; }

    /// <summary>Where the canvas pictures go, or null for none.</summary>
    public string? FramesFolder { get; }

    /// <summary>The data folder as given, or null for the default.</summary>
    public string? DataFolder { get; }

    /// <summary>Terminal mode: asked for, or implied by a stroke script.</summary>
    public bool Headless { get; }

    /// <summary>The page's port on 127.0.0.1.</summary>
    public int Port { get; private init; } = DefaultPort;

    /// <summary>Whether --seconds was given (the page plays until stopped otherwise).</summary>
    public bool SecondsGiven { get; private init; }

    /// <summary>The command line that starts the player again as this one was started, for a shell.</summary>
    public string StartCommand { get; private init; } = "./go play";

    public bool Help { get; }

    /// <summary>
    /// The default data folder: under the user's local data folder, the same for every run; null when the home folder
    /// is not an absolute path, which would put it under whatever folder the run is started from. Nothing is made
    /// here: the data folder's own checks make it, or say why not.
    /// </summary>
    public static string? DefaultDataFolder
    {
        get
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            return Path.IsPathRooted(local) ? Path.Combine(local, "Tavrel", "player") : null;
        }
    }

    /// <summary>Reads the arguments; false, with the option or argument named in the error, when one is not understood.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out PlayerOptions options, out string error)
    {
        double seconds = DefaultSeconds;
        string? strokes = null, frames = null, data = null;
        bool help = false, headless = false, secondsGiven = false;
        int port = DefaultPort;
        options = new PlayerOptions(seconds, strokes, frames, data, false, help);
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
                case "--frames":
                    if (!TryValue(args, ref i, out frames))
                    {
                        error = "--frames needs the path of a folder";
                        return false;
                    }

                    break;
                case "--data":
                    if (!TryValue(args, ref i, out data))
                    {
                        error = "--data needs the path of a folder";
                        return false;
                    }

                    break;
                default:
                    error = arg.StartsWith('-') ? $"unknown option \"{arg}\"" : $"unexpected argument \"{arg}\"";
                    return false;
            }
        }

        options = new PlayerOptions(seconds, strokes, frames, data, headless || strokes is not null, help)
        {
            Port = port,
            SecondsGiven = secondsGiven,
            StartCommand = string.Join(' ', args.Select(Quoted).Prepend("./go play")),
        };
        return true;
    }

    // An argument as a shell reads it back: plain when it is made of characters no shell treats specially.
    private static string Quoted(string arg) =>
        arg.Length > 0 && arg.All(c => char.IsAsciiLetterOrDigit(c) || "-_./:=@%+,".Contains(c)) ? arg : "'" + arg.Replace("'", "'\\''") + "'";

    // The value after an option: present, not empty and not the next option.
    private static bool TryValue(IReadOnlyList<string> args, ref int i, out string value)
    {
        value = string.Empty;
        if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return false;
        value = args[++i];
        return true;
    }
}
