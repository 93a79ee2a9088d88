namespace Platform.Engine;

public sealed partial class EngineObject
{
    /// <summary>The object's place among its parent's children (0 for a root object).</summary>
    public int GetSiblingIndex()
    {
        Check();
        return _parent is null ? 0 : _parent._children.IndexOf(this);
    }

    /// <summary>Moves the object to a place among its siblings (clamped), which sets its layout order.</summary>
    public void SetSiblingIndex(int index)
    {
        Check();
        if (_parent is null)
        {
            return;
        }

        var siblings = _parent._children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        _parent.RaiseChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
}
