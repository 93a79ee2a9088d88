using Platform.Engine.Rendering;

namespace Wevra.GameEngine.UI;

/// <summary>A Quick event carrying a colour.</summary>
[Serializable]
public class QuickColorEvent : QuickEvent<RgbaColor>
{
}
