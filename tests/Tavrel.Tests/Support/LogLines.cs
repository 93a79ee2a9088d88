using Wevra.Core.WLogger;

namespace Tavrel.Tests.Support;

/// <summary>Keeps every log line; safe from any thread.</summary>
public sealed class LogLines : AppenderBase
{
    private readonly List<(LogLevel Level, string Name, string Message)> _lines = new();
    private readonly List<(string Message, Exception Exception)> _faults = new();

    public IReadOnlyList<(LogLevel Level, string Name, string Message)> Lines
    {
        get
        {
            lock (_lines) return _lines.ToArray();
        }
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    /// <summary>The lines that carried an exception, with it: process-wide events can bring other tests' faults.</summary>
    public IReadOnlyList<(string Message, Exception Exception)> Faults
    {
        get
        {
            lock (_lines) return _faults.ToArray();
        }
    }

    public override void WriteMessage(LogLevel level, string name, string message, Exception? e, string? stackTrace, DateTime timeOccurred)
    {
        lock (_lines)
        {
            _lines.Add((level, name, message));
            if (e is not null) _faults.Add((message, e));
        }
    }
}
