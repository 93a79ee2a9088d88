using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Engine.Input;

/// <summary>
/// Touches and mouse buttons (0 primary, 1 secondary, 2 middle) of the current world, read per frame. A test or
/// the player injects them; an injected change belongs to the next frame that runs and is seen for that whole
/// frame (a touch begun then is <see cref="TouchPhase.Began"/>, a button pressed then is "down this frame").
/// Main thread only.
/// </summary>
public static class PointerInput
{
    private static readonly ConditionalWeakTable<EngineWorld, PointerState> States = new();

    /// <summary>With it off, a second finger is ignored while one is down.</summary>
    public static bool MultiTouchEnabled
    {
        get => State().MultiTouchEnabled;
        set => State().MultiTouchEnabled = value;
    }

    public static IReadOnlyList<Touch> Touches => State(out var frame).Touches(frame);

    public static int TouchCount => Touches.Count;

    public static Touch GetTouch(int index) => Touches[index];

    public static Vector2 MousePosition => State().MousePosition;

    public static bool GetMouseButton(int button) => State(out var frame).Held(frame, Checked(button));

    public static bool GetMouseButtonDown(int button) => State(out var frame).Down(frame, Checked(button));

    public static bool GetMouseButtonUp(int button) => State(out var frame).Up(frame, Checked(button));

    /// <summary>A finger goes down now.</summary>
    public static void BeginTouch(int fingerId, Vector2 position) => BeginTouch(fingerId, position, EngineWorld.RequireCurrent().Clock.RealTimeSinceStart);

    /// <summary>A finger went down at <paramref name="beganAt"/> (the world's real time since start), seen from the next frame.</summary>
    public static void BeginTouch(int fingerId, Vector2 position, float beganAt) => Inject(s => s.BeginTouch(fingerId, position, beganAt));

    public static void MoveTouch(int fingerId, Vector2 position) => Inject(s => s.MoveTouch(fingerId, position));

    public static void EndTouch(int fingerId) => Inject(s => s.EndTouch(fingerId, canceled: false));

    public static void CancelTouch(int fingerId) => Inject(s => s.EndTouch(fingerId, canceled: true));

    public static void PressMouseButton(int button, Vector2 position)
    {
        Checked(button);
        Inject(s =>
        {
            s.MoveMouse(position);
            s.Press(button);
        });
    }

    public static void ReleaseMouseButton(int button)
    {
        Checked(button);
        Inject(s => s.Release(button));
    }

    public static void MoveMouse(Vector2 position) => Inject(s => s.MoveMouse(position));

    private static void Inject(Action<PointerState> change)
    {
        var state = State(out var frame);
        state.Enqueue(frame + 1, () => change(state));
    }

    private static PointerState State() => State(out _);

    private static PointerState State(out int frame)
    {
        var world = EngineWorld.RequireCurrent();
        frame = world.Clock.FrameCount;
        return States.GetOrCreateValue(world);
    }

    private static int Checked(int button) =>
        button is >= 0 and <= 2 ? button : throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0, 1 and 2.");
}
