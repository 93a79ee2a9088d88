namespace Platform.Engine;

/// <summary>
/// One entry of the engine log as it was written; <see cref="Source"/> names who wrote it when the writer said so (a
/// logging library names the logger of the line it copies in), else it is null.
/// </summary>
public sealed record EngineLogEntry(string Text, string StackTrace, EngineLogType Type, string? Source = null);
