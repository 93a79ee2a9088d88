namespace Wevra.Core.Util;

/// <summary>An ordered list of key-value pairs; a key may occur more than once.</summary>
public class KeyValueList<TKey, TValue> : List<KeyValuePair<TKey, TValue>>
{
    public void Add(TKey key, TValue value) => Add(new KeyValuePair<TKey, TValue>(key, value));
}
