using System.Numerics;

namespace Wevra.GameEngine.UI.Gestures;

/// <summary>One drag step: where the drag started, where it is, and the move since the previous step.</summary>
public class DragEventData
{
    public DragEventData(Vector2 startPosition, Vector2 currentPosition, Vector2 delta)
    {
        DragStartPosition = startPosition;
        DragCurrentPosition = currentPosition;
        DragDelta = delta;
    }

    public enum Direction
    {
        None = 0,
        Left = 1,
        Right = 2,
        Up = 3,
        Down = 4,
    }

    public Vector2 DragStartPosition { get; }

    public Vector2 DragCurrentPosition { get; }

    public Vector2 DragDelta { get; }

    public Direction DragDirection => DirectionOf(DragDelta);

    /// <summary>The main direction of a delta; equal magnitudes count as horizontal.</summary>
    public static Direction DirectionOf(Vector2 delta)
    {
        if (IsApproximatelyZero(delta))
        {
            return Direction.None;
        }

        var (x, y) = (delta.X, delta.Y);
        if (x >= 0 && y >= 0)
        {
            return x >= y ? Direction.Right : Direction.Up;
        }

        if (x <= 0 && y >= 0)
        {
            return y <= MathF.Abs(x) ? Direction.Left : Direction.Up;
        }

        if (x >= 0 && y <= 0)
        {
            return x >= MathF.Abs(y) ? Direction.Right : Direction.Down;
        }

        if (x <= 0 && y <= 0)
        {
            return MathF.Abs(x) >= MathF.Abs(y) ? Direction.Left : Direction.Down;
        }

        return Direction.None;
    }

    // The engine's vector equality: within 1e-5 in length.
    private static bool IsApproximatelyZero(Vector2 v) => v.LengthSquared() < 1e-10f;
}
