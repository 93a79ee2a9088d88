namespace Platform.Engine;

/// <summary>The version text of the engine build the application runs on; any thread.</summary>
public static class EngineVersion
{
    public const string Text = "1.0.0";
}
