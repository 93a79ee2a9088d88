namespace Wevra.Core.WLogger;

/// <summary>Where a finished log line goes.</summary>
public interface IAppender
{
    void WriteMessage(LogLevel level, string name, string message, Exception? e);
}
