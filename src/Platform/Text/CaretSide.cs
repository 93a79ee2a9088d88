namespace Platform.Text;

/// <summary>The side of the nearest character on which a hit-tested point lies.</summary>
public enum CaretSide
{
    None = 0,
    Left = 1,
    Right = 2,
}
