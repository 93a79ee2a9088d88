namespace Wevra.Core.WLogger;

/// <summary>Common base of the kit's appenders: receives the stack trace and the time of each line.</summary>
public abstract class AppenderBase : IAppender
{
    public virtual void WriteMessage(LogLevel level, string name, string message, Exception? e) =>
        WriteMessage(level, name, message, e, null, DateTime.UtcNow);

    public virtual bool UsesStackTrace => false;

    public virtual bool UsesStackTraceForLevel(LogLevel logLevel) => false;

    public virtual void ProcessLoggedMessages()
    {
    }

    public abstract void WriteMessage(LogLevel level, string name, string message, Exception? e, string? stackTrace, DateTime timeOccurred);
}
