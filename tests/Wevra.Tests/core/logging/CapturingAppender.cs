using Wevra.Core.WLogger;

namespace Wevra.Tests.Core.Logging;

/// <summary>Keeps every line it receives; safe from any thread. Can ask for stack traces at chosen levels.</summary>
public sealed class CapturingAppender : AppenderBase
{
    private readonly List<CapturedLine> _lines = new();
    private readonly HashSet<LogLevel> _stackTraceLevels;

    public CapturingAppender(params LogLevel[] stackTraceLevels)
    {
        _stackTraceLevels = new HashSet<LogLevel>(stackTraceLevels);
    }

    /// <summary>
    /// When set, only lines logged on that thread are kept: tests in other collections run in parallel and log too.
    /// </summary>
    public int? OnlyThread { get; set; }

    /// <summary>Runs inside each write, after the line is kept (to log from an appender, or to throw).</summary>
    public Action<CapturedLine>? OnWrite { get; set; }

    public override bool UsesStackTrace => _stackTraceLevels.Count > 0;

    public IReadOnlyList<CapturedLine> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public override bool UsesStackTraceForLevel(LogLevel logLevel) => _stackTraceLevels.Contains(logLevel);

    public override void WriteMessage(LogLevel level, string name, string message, Exception? e, string? stackTrace, DateTime timeOccurred)
    {
        var thread = Environment.CurrentManagedThreadId;
        if (OnlyThread is { } only && only != thread) return;
        var line = new CapturedLine(level, name, message, e, stackTrace, timeOccurred, thread);
        lock (_lines)
        {
            _lines.Add(line);
        }

        OnWrite?.Invoke(line);
    }

    public void Clear()
    {
        lock (_lines)
        {
            _lines.Clear();
        }
    }
}
