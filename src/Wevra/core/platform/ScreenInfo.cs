/*
 * Passes each property's getter and failure message to Read, which applies the getter to the
 * current world's screen and turns an exception into a logged error and 0.
 */
using Platform.Engine;
using Wevra.Core.WLogger;

namespace Wevra.Core.EngineUtil;

/// <summary>The engine's screen size and density, read without throwing.</summary>
public static class ScreenInfo
{
    public static int Width => Read(screen => screen.Width, "ScreenInfo.Width threw an exception.");

    public static int Height => Read(screen => screen.Height, "ScreenInfo.Height threw an exception.");

    public static float Dpi => Read(screen => screen.Dpi, "ScreenInfo.Dpi threw an exception.");

    private static T Read<T>(Func<global::Platform.Engine.ScreenInfo, T> read, string failure)
        where T : struct
    {
        try
        {
            // Thrown to reach the catch below, so a missing world is logged and read as 0 too.
            var world = EngineWorld.Current ?? throw new EngineException("No engine world is running.");
            return read(world.Screen);
        }
        catch (Exception e)
        {
            Log<ScreenInfoLog>.Error(e, failure);
            return default;
        }
    }
}
