using Wevra.Core.ErrorHandling;

namespace Wevra.Core.Util;

public static partial class CollectionsUtil
{
    /// <summary>
    /// Calls <paramref name="predicate"/> for every present entry that converts to <typeparamref name="T"/>;
    /// others are skipped. An error from <paramref name="predicate"/> ends the walk and reaches the caller.
    /// </summary>
    public static void SafeForEach<T>(IDictionary<string, object> dict, Action<string, T>? predicate)
    {
        if (!Preconditions.NotNull(predicate))
        {
            return;
        }

        foreach (var entry in dict)
        {
            if (entry.Value is not null && ConvertValue<T>(entry.Value, false, out var converted))
            {
                predicate!(entry.Key, converted);
            }
        }
    }

    public static void SafeForEach<T>(IList<object> list, Action<T>? predicate)
    {
        if (!Preconditions.NotNull(predicate))
        {
            return;
        }

        for (var i = 0; i < list.Count; i++)
        {
            var element = list[i];
            if (element is not null && ConvertValue<T>(element, false, out var converted))
            {
                predicate!(converted);
            }
        }
    }
}
