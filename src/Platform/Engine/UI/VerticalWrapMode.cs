namespace Platform.Engine.UI;

/// <summary>What a plain text does with lines below its rectangle.</summary>
public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}
