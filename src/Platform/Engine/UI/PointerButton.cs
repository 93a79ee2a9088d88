namespace Platform.Engine.UI;

/// <summary>Which button pressed a pointer; touches count as the left button.</summary>
public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
