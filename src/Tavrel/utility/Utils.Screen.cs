using System.Numerics;
using Platform.Engine;
using Platform.Engine.Input;
using Platform.Engine.Rendering;

namespace Tavrel.Utility;

public static partial class Utils
{
    private const float ReferenceWidth = 1080f;
    private const float ReferenceHeight = 1920f;

    /// <summary>An Android screen whose longer side has at least 800 pixels and whose diagonal is at least 6.5 inches.</summary>
    public static bool IsTablet()
    {
        var world = EngineWorld.Current;
        if (world is null)
        {
            return false;
        }

        float width = world.Screen.Width;
        float height = world.Screen.Height;
        var dpi = world.Screen.Dpi;
        if (Math.Max(width, height) < 800f || world.App.Platform != "Android" || dpi <= 0f)
        {
            return false;
        }

        var diagonal = Math.Sqrt(Math.Pow(width / dpi, 2) + Math.Pow(height / dpi, 2));
        return diagonal >= 6.5;
    }

    /// <summary>Height over width of at least 2.</summary>
    public static bool IsLongScreenDevice()
    {
        var screen = EngineWorld.Current?.Screen;
        return screen is not null && screen.Width > 0 && (float)screen.Height / screen.Width >= 2f;
    }

    /// <summary>The main camera's view width in world units; 0 without a main camera.</summary>
    public static float WorldWidth => Camera.Main is { } camera ? 2f * camera.OrthographicSize * camera.Aspect : 0f;

    /// <summary>The main camera's view height in world units; 0 without a main camera.</summary>
    public static float WorldHeight => Camera.Main is { } camera ? 2f * camera.OrthographicSize : 0f;

    public static float XScale => (EngineWorld.Current?.Screen.Width ?? 0) / ReferenceWidth;

    public static float YScale => (EngineWorld.Current?.Screen.Height ?? 0) / ReferenceHeight;

    /// <summary>The first touch's position, (0, 0) without touches.</summary>
    public static Vector2 MousePosition() =>
        PointerInput.TouchCount > 0 ? PointerInput.GetTouch(0).Position : Vector2.Zero;

    public static bool MouseDown() =>
        PointerInput.GetMouseButtonDown(0) || (PointerInput.TouchCount > 0 && PointerInput.GetTouch(0).Phase == TouchPhase.Began);

    public static bool MouseUp() =>
        PointerInput.GetMouseButtonUp(0) || (PointerInput.TouchCount > 0 && PointerInput.GetTouch(0).Phase == TouchPhase.Ended);

    public static bool MouseNone() => !PointerInput.GetMouseButton(0) && PointerInput.TouchCount == 0;
}
