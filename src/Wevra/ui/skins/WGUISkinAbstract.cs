using Platform.Engine;

namespace Wevra.GameEngine.UI;

/// <summary>
/// A named palette of entries that widgets refer to by entry name and skin name. At run time nothing resolves the
/// references; the ordering operations serve the editing tool.
/// </summary>
public abstract class WGUISkinAbstract : DataAsset
{
    public string? Name;

    /// <summary>Gives the skin a new, empty entry list.</summary>
    public abstract void Initialize();

    /// <summary>Moves the element one place towards the front; the first, or one not in the list, stays.</summary>
    public void MoveElementUp<T>(T element, List<T> list)
        where T : SkinElement
    {
        var index = list.IndexOf(element);
        if (index > 0)
        {
            (list[index - 1], list[index]) = (list[index], list[index - 1]);
        }
    }

    /// <summary>Moves the element one place towards the end; the last, or one not in the list, stays.</summary>
    public void MoveElementDown<T>(T element, List<T> list)
        where T : SkinElement
    {
        var index = list.IndexOf(element);
        if (index >= 0 && index < list.Count - 1)
        {
            (list[index + 1], list[index]) = (list[index], list[index + 1]);
        }
    }
}
