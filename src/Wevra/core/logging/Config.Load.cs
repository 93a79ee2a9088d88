/*
 * Builds a Config from rule text, handing the failures it catches back as a WLoggerLoadError in
 * the result. LoadFromFile reads the file into lines and passes them to Load, which constructs the
 * Config. ParseLine splits one line into a LogConfig and leaves its level field to ParseLevel.
 */
using System.Globalization;
using System.Text;
using Platform.Files;

namespace Wevra.Core.WLogger;

public partial class Config
{
    /// <summary>Reads rules from text; any bad line rejects the whole text.</summary>
    public static LoadConfigResult Load(IEnumerable<string?>? configLines)
    {
        try
        {
            return new LoadConfigResult(new Config(configLines));
        }
        catch (Exception)
        {
            return new LoadConfigResult(WLoggerLoadError.InvalidFormat);
        }
    }

    public static LoadConfigResult LoadFromFile(string? filename)
    {
        if (string.IsNullOrEmpty(filename) || DataFile.KindOf(filename) is DataFileKind.Missing or DataFileKind.Directory) return new LoadConfigResult(WLoggerLoadError.NotFound);
        var lines = new List<string>();
        try
        {
            // The name's own file of a bounded size: a link, a fifo or a device is refused, never read without end.
            using var text = new StringReader(Encoding.UTF8.GetString(DataFile.ReadAll(filename)).TrimStart('\uFEFF'));
            while (text.ReadLine() is { } line) lines.Add(line);
        }
        catch (Exception)
        {
            // Only a failed read ends here; Load runs after this block, so bad rules still come
            // back as InvalidFormat.
            return new LoadConfigResult(WLoggerLoadError.Unknown);
        }

        return Load(lines);
    }

    // Line form: the first character separates the fields enable|level|pattern|keys[|player ids].
    private static LogConfig? ParseLine(string? line)
    {
        if (line is null || line.Length < 2) return null;
        // ";enable;Trace;^(a|b)$;file,console" splits on ";" into four fields. The separator must
        // not occur inside a field, so a pattern containing "|" needs another one.
        var fields = line.Substring(1).Split(line[0]);
        if (fields.Length < 4) return null;
        var enable = string.Equals(fields[0].ToLowerInvariant(), "enable", StringComparison.Ordinal);
        var level = ParseLevel(fields[1]);
        var keys = fields[3].Split(',');
        // Stays null without a fifth field, which keeps "no player list" distinct from a list.
        HashSet<string>? playerIds = null;
        if (fields.Length > 4)
        {
            playerIds = new HashSet<string>(StringComparer.Ordinal);
            foreach (var id in fields[4].Split(',')) playerIds.Add(id.Trim());
        }

        // With safe mode off, an invalid pattern throws instead of turning into the default rule.
        return new LogConfig(enable, level, fields[2], keys, playerIds, safeMode: false);
    }

    private static LogLevel ParseLevel(string field)
    {
        var text = field.Trim();
        // A number is cast directly to the level; other text is matched by name, so "trace" gives
        // Trace.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)) return (LogLevel)number;
        foreach (var level in Enum.GetValues<LogLevel>())
        {
            if (string.Equals(level.ToString(), text, StringComparison.OrdinalIgnoreCase)) return level;
        }

        throw new FormatException("Unknown log level '" + field + "'.");
    }
}
