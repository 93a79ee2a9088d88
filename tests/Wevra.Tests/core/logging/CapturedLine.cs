using Wevra.Core.WLogger;

namespace Wevra.Tests.Core.Logging;

/// <summary>One line as an appender received it.</summary>
public sealed record CapturedLine(LogLevel Level, string Name, string Message, Exception? Exception, string? StackTrace, DateTime TimeOccurred, int ThreadId)
{
    /// <summary>All the line carries as text: the message, the exception's text and the stack trace.</summary>
    public string Text => string.Join("\n", new[] { Message, Exception?.ToString(), StackTrace }.Where(t => t is not null));
}
