using Platform.Engine;

namespace Tavrel.Core;

/// <summary>The scene's ad component, registered with the root when the game manager initialises.</summary>
public class AdManager : EngineComponent
{
    public static AdManager? Instance => Game.Instance.AdManager;

    /// <summary>Starts loading the adverts the game parameters enable.</summary>
    public virtual void LoadAds()
    {
    }
}
