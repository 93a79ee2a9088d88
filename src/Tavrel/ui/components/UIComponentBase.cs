using Platform.Engine;
using Platform.Engine.UI;

namespace Tavrel.UI.Components;

/// <summary>The base of the game's UI components: the rectangle, a cached canvas group and three ready-made effects.</summary>
public abstract partial class UIComponentBase : EngineComponent
{
    protected RoutineHandle? shakeRoutine;
    protected RoutineHandle? pulseRoutine;
    protected RoutineHandle? twistRoutine;
    protected UICanvasGroup? canvasGroup;

    /// <summary>The component's transform as a UI rectangle; null when it is not one.</summary>
    public UIRectangle? RectT => Owner.GetComponent<UIRectangle>();

    /// <summary>The object's canvas group, cached; added to the object when it has none.</summary>
    public UICanvasGroup CG
    {
        get
        {
            if (canvasGroup is null || !canvasGroup.IsAlive)
            {
                canvasGroup = Owner.GetComponent<UICanvasGroup>() ?? Owner.AddComponent<UICanvasGroup>();
            }

            return canvasGroup;
        }
    }
}
