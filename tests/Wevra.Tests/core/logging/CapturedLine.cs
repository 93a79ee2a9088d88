using Wevra.Core.WLogger;

namespace Wevra.Tests.Core.Logging;

/// <summary>One line as an appender received it.</summary>
public sealed record CapturedLine(LogLevel Level, string Name, string Message, Exception? Exception, string? StackTrace, DateTime TimeOccurred, int ThreadId);
