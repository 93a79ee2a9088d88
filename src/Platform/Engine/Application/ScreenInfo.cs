/*
 * Serves screen facts from the device profile; each getter first calls the world's CheckAccess, so
 * reads throw EngineException off the main thread or after teardown.
 */
namespace Platform.Engine;

/// <summary>The screen's size in pixels and density, from the device profile. Main thread only.</summary>
public sealed class ScreenInfo
{
    private readonly EngineWorld _world;
    /// <summary>
    /// Its screen properties are init-only, so the values stay fixed for the world's life.
    /// </summary>
    private readonly DeviceProfile _device;

    internal ScreenInfo(EngineWorld world, DeviceProfile device)
    {
        _world = world;
        _device = device;
    }

    public int Width
    {
        get
        {
            _world.CheckAccess();
            return _device.ScreenWidth;
        }
    }

    public int Height
    {
        get
        {
            _world.CheckAccess();
            return _device.ScreenHeight;
        }
    }

    public float Dpi
    {
        get
        {
            _world.CheckAccess();
            return _device.ScreenDpi;
        }
    }
}
