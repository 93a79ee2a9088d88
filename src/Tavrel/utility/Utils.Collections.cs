using Platform.Engine;

namespace Tavrel.Utility;

public static partial class Utils
{
    public static List<TOut> Map<TOut, TIn>(List<TIn> list, MapFunc<TOut, TIn> func)
    {
        var mapped = new List<TOut>(list.Count);
        foreach (var item in list)
        {
            mapped.Add(func(item));
        }

        return mapped;
    }

    /// <summary>Removes in place every item the function picks, from the end of the list.</summary>
    public static void Filter<T>(List<T> list, FilterFunc<T> func)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (func(list[i]))
            {
                list.RemoveAt(i);
            }
        }
    }

    /// <summary>Whether both lists hold the same items in any order. Consumes the lists as it matches.</summary>
    public static bool CompareLists<T>(List<T> list1, List<T> list2)
    {
        if (list1.Count != list2.Count)
        {
            return false;
        }

        var comparer = EqualityComparer<T>.Default;
        for (var i = list1.Count - 1; i >= 0; i--)
        {
            var match = list2.FindIndex(other => comparer.Equals(other, list1[i]));
            if (match < 0)
            {
                return false;
            }

            list1.RemoveAt(i);
            list2.RemoveAt(match);
        }

        return true;
    }

    public static void PrintList<T>(List<T> list) =>
        EngineWorld.Current?.Log.Write(string.Join(", ", list));

    public static void SwapValue<T>(ref T a, ref T b) => (a, b) = (b, a);
}
