namespace Platform.Engine.UI;

/// <summary>A component the layout passes let set sizes and places: widths first, then heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
