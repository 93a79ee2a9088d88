using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.Core;

namespace Tavrel.UI.Components;

/// <summary>A title bar whose back button leaves the current game state for the one below.</summary>
public class BackTitleBar : EngineComponent
{
#pragma warning disable CS0649 // designer value
    public UIButton? backButton;
#pragma warning restore CS0649

    public void OnClick() => Game.Instance.GameStateManager?.Pop(null, true);

    protected override void OnCreate() => backButton?.OnClick.AddListener(OnClick);
}
