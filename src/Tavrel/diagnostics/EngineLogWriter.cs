using Platform.Engine;

namespace Tavrel;

/// <summary>Plain lines for the engine's own log, where the game writes its diagnostics; nothing without a running engine.</summary>
internal static class EngineLogWriter
{
    public static void Write(string text) => EngineWorld.Current?.Log.Write(text);
}
