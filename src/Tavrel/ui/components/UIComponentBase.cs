using Platform.Engine;

namespace Tavrel.UI.Components;

/// <summary>The base of the game's UI components.</summary>
public abstract class UIComponentBase : EngineComponent
{
}
