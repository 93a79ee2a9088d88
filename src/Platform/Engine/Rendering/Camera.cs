using System.Numerics;

namespace Platform.Engine.Rendering;

/// <summary>
/// An orthographic camera on an object; its world position is the object's centre of view. The main camera
/// is the first live, active one marked <see cref="IsMain"/>.
/// </summary>
public sealed class Camera : EngineComponent
{
    private float? _aspect;

    /// <summary>The first main camera, or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var camera in EngineObject.FindComponents<Camera>())
            {
                if (camera.IsMain && camera.Enabled)
                {
                    return camera;
                }
            }

            return null;
        }
    }

    public bool IsMain { get; set; }

    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Width over height: the screen's unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } aspect)
            {
                return aspect;
            }

            var screen = Owner.World.Screen;
            return screen.Height == 0 ? 1f : (float)screen.Width / screen.Height;
        }
        set => _aspect = value;
    }

    /// <summary>Where the view is centred, in world units.</summary>
    public Vector2 Position { get; set; }

    /// <summary>A world point in screen pixels (origin bottom left).</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var screen = Owner.World.Screen;
        var halfHeight = OrthographicSize;
        var halfWidth = OrthographicSize * Aspect;
        var x = (world.X - Position.X + halfWidth) / (2 * halfWidth) * screen.Width;
        var y = (world.Y - Position.Y + halfHeight) / (2 * halfHeight) * screen.Height;
        return new Vector2(x, y);
    }

    /// <summary>A screen point (pixels, origin bottom left) in world units, on the plane z = 0.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screenPoint)
    {
        var screen = Owner.World.Screen;
        var halfHeight = OrthographicSize;
        var halfWidth = OrthographicSize * Aspect;
        var x = screenPoint.X / screen.Width * 2 * halfWidth - halfWidth + Position.X;
        var y = screenPoint.Y / screen.Height * 2 * halfHeight - halfHeight + Position.Y;
        return new Vector3(x, y, 0f);
    }
}
