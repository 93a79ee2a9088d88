using Platform.Engine;

namespace Tavrel.Core;

/// <summary>The scene's ad component, registered with the root when the game manager initialises.</summary>
public class AdManager : EngineComponent
{
}
