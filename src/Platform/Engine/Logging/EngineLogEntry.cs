namespace Platform.Engine;

/// <summary>One entry of the engine log as it was written.</summary>
public sealed record EngineLogEntry(string Text, string StackTrace, EngineLogType Type);
