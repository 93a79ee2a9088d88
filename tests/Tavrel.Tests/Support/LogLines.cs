using Wevra.Core.WLogger;

namespace Tavrel.Tests.Support;

/// <summary>Keeps every log line; safe from any thread.</summary>
public sealed class LogLines : AppenderBase
{
    private readonly List<(LogLevel Level, string Name, string Message)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Name, string Message)> Lines
    {
        get
        {
            lock (_lines) return _lines.ToArray();
        }
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public override void WriteMessage(LogLevel level, string name, string message, Exception? e, string? stackTrace, DateTime timeOccurred)
    {
        lock (_lines) _lines.Add((level, name, message));
    }
}
