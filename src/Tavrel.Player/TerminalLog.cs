using System.Globalization;
using System.Text;
using Platform.Engine;
using Wevra.Core.WLogger;

namespace Tavrel.Player;

/// <summary>
/// The kit's warnings and errors on the player's terminal, one line each in the kit's console form (an exception
/// joins its line), and the engine's own warnings and errors beside them. A line that comes again is counted rather
/// than printed: its count is said at every tenfold (10, 100, ...) and in all by <see cref="Flush"/>. Any thread.
/// </summary>
public sealed class TerminalLog : AppenderBase, IDisposable
{
    public const string AppenderKey = "terminal";

    /// <summary>The longest message printed whole; a longer one is cut.</summary>
    public const int MaxMessage = 500;

    /// <summary>How many different lines are counted at once.</summary>
    public const int MaxTracked = 4096;

    private readonly TextWriter _out;
    private readonly Func<DateTime> _now;
    private readonly object _gate = new();
    private readonly Dictionary<string, Seen> _seen = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private Config.LogConfig[] _rules = [];
    private EngineLog? _engineLog;

    private TerminalLog(TextWriter output, Func<DateTime> now)
    {
        _out = output;
        _now = now;
    }

    /// <summary>
    /// Registers the appender and its rules on the current configuration: Warn and above of every kit logger, but not
    /// the engine-log forwarder's copies (<see cref="Watch"/> prints the engine's entries itself). Call it once the
    /// engine world runs: reading the configuration first off the engine would make the default console plain stdout.
    /// </summary>
    public static TerminalLog Install(TextWriter output, Func<DateTime>? now = null)
    {
        var log = new TerminalLog(output, now ?? (() => DateTime.UtcNow));
        Config.RegisterAppender(AppenderKey, log);
        log._rules =
        [
            new Config.LogConfig(true, LogLevel.Warn, ".*", [AppenderKey], null, true),
            new Config.LogConfig(false, LogLevel.Error, "LogCallbackForwarder", [AppenderKey], null, true),
        ];
        foreach (var rule in log._rules) Config.Current.AddLogConfig(rule);
        return log;
    }

    /// <summary>Prints the engine's warnings, errors and exceptions written so far, and each one written from now on.</summary>
    public void Watch(EngineLog engineLog)
    {
        foreach (var entry in engineLog.Entries) OnEngineEntry(entry);
        engineLog.EntryLogged += OnEngineEntry;
        _engineLog = engineLog;
    }

    public override void WriteMessage(LogLevel level, string name, string message, Exception? e, string? stackTrace, DateTime timeOccurred)
    {
        if (level < LogLevel.Warn) return;
        var text = new StringBuilder(FirstLine(message));
        if (e is not null) text.Append(" (").Append(e.GetType().FullName).Append(": ").Append(FirstLine(e.Message)).Append(')');
        Say(timeOccurred, name, level == LogLevel.Warn ? "WARN" : "ERROR", text.ToString());
    }

    /// <summary>Says the count of every line that came again since it was last said.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            foreach (var key in _order)
            {
                var seen = _seen[key];
                if (seen.Count > seen.Said) Write(seen.Line + $" (said {seen.Count.ToString(CultureInfo.InvariantCulture)} times in all)");
                seen.Said = seen.Count;
            }
        }
    }

    private void FlushAndForget()
    {
        Flush();
        _seen.Clear();
        _order.Clear();
    }

    public void Dispose()
    {
        if (_engineLog is { } engineLog) engineLog.EntryLogged -= OnEngineEntry;
        _engineLog = null;
        foreach (var rule in _rules) Config.Current.RemoveLogConfig(rule);
        _rules = [];
        Flush();
    }

    private void OnEngineEntry(EngineLogEntry entry)
    {
        var word = entry.Type switch
        {
            EngineLogType.Warning => "WARN",
            EngineLogType.Error or EngineLogType.Assert or EngineLogType.Exception => "ERROR",
            _ => null,
        };
        // An entry that names its source is a kit logger's line (or its exception) copied into the engine's log: it
        // reached this appender as a kit line already.
        if (word is null || entry.Source is not null) return;
        Say(_now(), "engine", word, FirstLine(entry.Text));
    }

    private void Say(DateTime time, string name, string word, string message)
    {
        var key = word + " [" + name + "] " + message;
        lock (_gate)
        {
            if (_seen.TryGetValue(key, out var seen))
            {
                seen.Count++;
                if (IsTenfold(seen.Count))
                {
                    seen.Said = seen.Count;
                    Write(seen.Line + $" (said {seen.Count.ToString(CultureInfo.InvariantCulture)} times so far)");
                }

                return;
            }

            // A long run of ever new lines would grow the table without end: its counts are said and it starts again.
            if (_seen.Count >= MaxTracked) FlushAndForget();
            var line = new DateTimeOffset(DateTime.SpecifyKind(time, DateTimeKind.Utc)).ToString("yyyy-MM-dd HH:mm:sszzz", CultureInfo.InvariantCulture) + " [" + name + "] " + word + ": " + message;
            _seen.Add(key, new Seen(line));
            _order.Add(key);
            Write(line);
        }
    }

    private void Write(string line)
    {
        try
        {
            _out.WriteLine(line);
            _out.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A closed terminal must not break the logging thread.
        }
    }

    private static bool IsTenfold(int count)
    {
        for (var tens = 10; tens <= count && tens > 0; tens *= 10)
        {
            if (tens == count) return true;
        }

        return false;
    }

    // One line a message, at most MaxMessage characters, no control characters: a forwarded engine entry carries its
    // stack after the first line, and a message may quote a damaged file, whose bytes must not steer the terminal.
    private static string FirstLine(string text)
    {
        var end = text.AsSpan().IndexOfAny('\r', '\n');
        var line = end < 0 ? text : text[..end];
        var cut = line.Length > MaxMessage;
        var clean = new StringBuilder(Math.Min(line.Length, MaxMessage) + 1);
        foreach (var c in cut ? line.AsSpan(0, MaxMessage) : line) clean.Append(char.IsControl(c) ? '?' : c);
        return cut ? clean.Append('…').ToString() : clean.ToString();
    }

    private sealed class Seen(string line)
    {
        public string Line { get; } = line;

        public int Count { get; set; } = 1;

        public int Said { get; set; } = 1;
    }
}
