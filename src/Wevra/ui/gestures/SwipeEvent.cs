using Platform.Engine.UI;

namespace Wevra.GameEngine.UI.Gestures;

/// <summary>A scene-bound event carrying a swipe.</summary>
public class SwipeEvent : UIEvent<SwipeEventData>
{
}
