using Platform.Engine.UI;

namespace Platform.Text;

/// <summary>The graphic a text field draws its caret and selection with; its mesh is filled by the field.</summary>
public class SdfSelectionCaret : UIGraphic
{
}
