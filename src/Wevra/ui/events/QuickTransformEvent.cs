using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

/// <summary>A Quick event carrying a transform.</summary>
[Serializable]
public class QuickTransformEvent : QuickEvent<UIRectangle?>
{
}
