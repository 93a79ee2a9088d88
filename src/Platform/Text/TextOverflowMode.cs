namespace Platform.Text;

/// <summary>What a text does with what does not fit its rectangle.</summary>
public enum TextOverflowMode
{
    Overflow = 0,
    Ellipsis = 1,
    Masking = 2,
    Truncate = 3,
    ScrollRect = 4,
    Page = 5,
    Linked = 6,
}
