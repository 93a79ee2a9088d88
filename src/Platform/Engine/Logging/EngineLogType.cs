namespace Platform.Engine;

/// <summary>The kind of an engine log entry.</summary>
public enum EngineLogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}
