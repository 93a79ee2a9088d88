/*
 * Carries a log line's level, name, text, exception and original time, so that it can be written
 * later with the time at which it occurred. The shorter constructors chain to the full one and
 * leave Logger null; a stack trace comes as ready text or as a StackTrace object.
 */
using System.Diagnostics;

namespace Wevra.Core.WLogger;

/// <summary>One finished log line, kept when it has to wait (for the main thread, for a batch).</summary>
public class LogMessage
{
    private readonly string? logStackTraceString;

    public LogMessage(Logger? logger, LogLevel level, string name, string message, Exception? exception, string? logStackTraceAsString, DateTime timeOccurred)
    {
        Logger = logger;
        Level = level;
        Name = name;
        Message = message;
        Exception = exception;
        logStackTraceString = logStackTraceAsString;
        TimeOccurred = timeOccurred;
    }

    public LogMessage(LogLevel level, string name, string message, Exception? exception, string? logStackTraceAsString, DateTime timeOccurred)
        : this(null, level, name, message, exception, logStackTraceAsString, timeOccurred)
    {
    }

    /// <summary>
    /// A bare null for the trace fits this overload and the string one equally, so callers must
    /// cast it or use the form without a trace.
    /// </summary>
    public LogMessage(LogLevel level, string name, string message, Exception? exception, StackTrace? logStackTrace, DateTime timeOccurred)
        : this(null, level, name, message, exception, (string?)null, timeOccurred)
    {
        LogStackTrace = logStackTrace;
    }

    public LogMessage(LogLevel level, string name, string message, Exception? exception, DateTime timeOccurred)
        : this(null, level, name, message, exception, (string?)null, timeOccurred)
    {
    }

    public Logger? Logger { get; }

    public LogLevel Level { get; }

    public string Name { get; }

    public string Message { get; }

    public Exception? Exception { get; }

    public StackTrace? LogStackTrace { get; set; }

    public DateTime TimeOccurred { get; }

    /// <summary>
    /// Ready text wins, even over a LogStackTrace set later; otherwise the trace is rendered anew
    /// on each read, and null means that neither is present.
    /// </summary>
    public string? LogStackTraceAsString => logStackTraceString ?? LogStackTrace?.ToString();
}
