using Platform.Engine;

namespace Wevra.Core.WLogger;

/// <summary>Writes the logging core's own error entries to the engine's log, or to standard error without an engine.</summary>
internal static class EngineLogBridge
{
    public static void Error(string text)
    {
        var world = EngineWorld.Current;
        if (world is { IsDisposed: false })
        {
            world.Log.Error(text, typeof(EngineLogBridge).FullName);
            return;
        }

        Console.Error.WriteLine(text);
    }
}
