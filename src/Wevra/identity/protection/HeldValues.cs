using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Wevra.Authentication.Impl;

/// <summary>
/// The texts one store holds for this run only, known also to the process as a whole, so that a run's end can say
/// which values never reached the disk.
/// </summary>
internal sealed class HeldValues
{
    private static readonly ConcurrentDictionary<(HeldValues Owner, string Key), byte> Everywhere = new();
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public static IReadOnlyList<string> AllKeys() => Everywhere.Keys.Select(k => k.Key).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();

    /// <summary>A copy, so the caller may seal and remove while it walks them.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (values) return values.Keys.ToList();
        }
    }

    public string this[string key]
    {
        get
        {
            lock (values) return values[key];
        }
        set
        {
            lock (values)
            {
                values[key] = value;
                Everywhere[(this, key)] = 0;
            }
        }
    }

    public bool TryGetValue(string key, [NotNullWhen(true)] out string? value)
    {
        lock (values) return values.TryGetValue(key, out value);
    }

    public bool Remove(string key)
    {
        lock (values)
        {
            Everywhere.TryRemove((this, key), out _);
            return values.Remove(key);
        }
    }
}
