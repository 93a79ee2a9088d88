namespace Tavrel.Extensions;

public static class ArrayExtension
{
    /// <summary>The lengths of the array's first three dimensions (1 for those it lacks).</summary>
    public static (int, int, int) GetLengths(this Array array) => (
        array.Rank > 0 ? array.GetLength(0) : 1,
        array.Rank > 1 ? array.GetLength(1) : 1,
        array.Rank > 2 ? array.GetLength(2) : 1);
}
