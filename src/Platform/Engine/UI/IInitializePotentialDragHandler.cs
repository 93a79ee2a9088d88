namespace Platform.Engine.UI;

/// <summary>A drag handler told at the press, before any move, so that it can switch the drag threshold off.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(UIPointerEvent pointerEvent);
}
