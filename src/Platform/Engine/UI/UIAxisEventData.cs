using System.Numerics;

namespace Platform.Engine.UI;

/// <summary>A navigation move (keys or a stick) as the event system hands it to a move handler.</summary>
public sealed class UIAxisEventData : UIEventData
{
    public UIAxisEventData(Vector2 moveVector, UIEventSystem? eventSystem = null)
        : base(eventSystem)
    {
        MoveVector = moveVector;
    }

    public Vector2 MoveVector { get; }
}
