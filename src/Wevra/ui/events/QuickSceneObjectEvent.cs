using Platform.Engine;

namespace Wevra.GameEngine.UI;

/// <summary>A Quick event carrying a scene object.</summary>
[Serializable]
public class QuickSceneObjectEvent : QuickEvent<EngineObject?>
{
}
