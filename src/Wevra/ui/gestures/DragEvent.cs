using Platform.Engine.UI;

namespace Wevra.GameEngine.UI.Gestures;

/// <summary>A scene-bound event carrying one drag step.</summary>
public class DragEvent : UIEvent<DragEventData>
{
}
