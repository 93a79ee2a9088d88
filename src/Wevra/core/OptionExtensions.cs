namespace Wevra.Core.Util;

/// <summary>Sequence operations over options.</summary>
public static class OptionExtensions
{
    /// <summary>The held values of the set options, lazily and in order.</summary>
    public static IEnumerable<T> Flatten<T>(this IEnumerable<Option<T>>? options)
    {
        if (options is null) yield break;
        foreach (var option in options)
        {
            if (option.IsSet) yield return option.Value;
        }
    }

    /// <summary>The entries whose option is set, with the held value in place of the option.</summary>
    public static IEnumerable<KeyValuePair<T, TU>> FlattenValues<T, TU>(this IEnumerable<KeyValuePair<T, Option<TU>>>? data)
    {
        if (data is null) yield break;
        foreach (var pair in data)
        {
            if (pair.Value.IsSet) yield return new KeyValuePair<T, TU>(pair.Key, pair.Value.Value);
        }
    }

    /// <summary>The first element as an option; an absent first element gives none.</summary>
    public static Option<T> FirstOption<T>(this IEnumerable<T>? collection)
    {
        if (collection is null) return Option<T>.None();
        using var enumerator = collection.GetEnumerator();
        return enumerator.MoveNext() ? Option<T>.Create(enumerator.Current) : Option<T>.None();
    }
}
