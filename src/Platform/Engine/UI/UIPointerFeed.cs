using Platform.Engine.Input;

namespace Platform.Engine.UI;

/// <summary>Feeds each frame's touches to the UI's pointer events: began presses, moved drags, ended and cancelled release.</summary>
public sealed class UIPointerFeed : EngineComponent
{
    protected override void OnFrame()
    {
        foreach (var touch in PointerInput.Touches)
        {
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    UIPointerEvents.Press(touch.Position, touch.FingerId, PointerButton.Left, touch.BeganAt);
                    break;
                case TouchPhase.Moved:
                    UIPointerEvents.Drag(touch.Position, touch.FingerId);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    UIPointerEvents.Release(touch.Position, touch.FingerId);
                    break;
            }
        }
    }
}
