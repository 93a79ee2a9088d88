/*
 * Collects log lines in a locked list so that platform tests can assert on them. Constructing it
 * registers the object as an appender and swaps in a rule that names it; loggers then call
 * WriteMessage, and the query methods all read through the Lines snapshot.
 */
using Wevra.Core.WLogger;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core.Platform;

/// <summary>Routes every logger's lines, Trace and above, to memory until disposed; then restores the previous rules.</summary>
public sealed class CapturedLog : AppenderBase, IDisposable
{
    public const string Key = "peripherycapture";

    private readonly object _lock = new();
    private readonly List<Line> _lines = new();
    private readonly Config _previous;

    public CapturedLog()
    {
        Config.RegisterAppender(Key, this);
        // The old rules must be read before the next line replaces them, or Dispose would restore
        // this capture's own rule. Nested captures have to be disposed in reverse order for the
        // same reason.
        _previous = Config.Current;
        Config.Current = new Config(new[] { new Config.LogConfig(true, LogLevel.Trace, ".*", new[] { Key }) });
    }

    public IReadOnlyList<Line> Lines
    {
        get
        {
            lock (_lock)
            {
                // Hands out a copy, so a test can enumerate it while another thread is still
                // logging.
                return _lines.ToArray();
            }
        }
    }

    /// <summary>
    /// May be called from any thread that logs, hence the lock. Stack trace and time are not kept.
    /// </summary>
    public override void WriteMessage(LogLevel level, string name, string message, Exception? e, string? stackTrace, DateTime timeOccurred)
    {
        lock (_lock)
        {
            _lines.Add(new Line(level, name, message, e));
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _lines.Clear();
        }
    }

    /// <summary>The one line of that level with exactly that text.</summary>
    public Line Single(LogLevel level, string message) => Assert.Single(Lines, l => l.Level == level && l.Message == message);

    public bool Contains(LogLevel level, string message) => Lines.Any(l => l.Level == level && l.Message == message);

    /// <summary>
    /// Returns a snapshot; lines logged afterwards need a new call.
    /// </summary>
    public IReadOnlyList<Line> At(LogLevel level) => Lines.Where(l => l.Level == level).ToArray();

    public IEnumerable<string> Messages(LogLevel level) => At(level).Select(l => l.Message);

    /// <summary>The texts of the failed checks.</summary>
    public IEnumerable<string> PreconditionFailures =>
        Lines.Where(l => l.Name == typeof(Wevra.Core.ErrorHandling.PreconditionsFail).FullName).Select(l => l.Message);

    public void Dispose() => Config.Current = _previous;

    public sealed record Line(LogLevel Level, string Name, string Message, Exception? Exception)
    {
        /// <summary>The message and the exception's text.</summary>
        public string Text => Exception is null ? Message : Message + "\n" + Exception;
    }
}
