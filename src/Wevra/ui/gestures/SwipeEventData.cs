using System.Numerics;

namespace Wevra.GameEngine.UI.Gestures;

/// <summary>Where a swipe started and ended, in screen pixels.</summary>
public class SwipeEventData
{
    public SwipeEventData(Vector2 startPosition, Vector2 endPosition)
    {
        SwipeStartPosition = startPosition;
        SwipeEndPosition = endPosition;
    }

    public Vector2 SwipeStartPosition { get; }

    public Vector2 SwipeEndPosition { get; }
}
