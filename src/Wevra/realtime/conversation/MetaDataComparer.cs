namespace Wevra.Wdk.Services.Conversation;

internal static class MetaDataComparer
{
    /// <summary>Same names with equal values, member by member in order; null equals only null.</summary>
    public static bool SameInOrder(IDictionary<string, object>? first, IDictionary<string, object>? second)
    {
        if (first is null || second is null) return first is null && second is null;
        if (first.Count != second.Count) return false;
        using var other = second.GetEnumerator();
        foreach (var entry in first)
        {
            other.MoveNext();
            if (entry.Key != other.Current.Key || !Equals(entry.Value, other.Current.Value)) return false;
        }

        return true;
    }
}
