/*
 * Holds five optional text levels that are fixed at construction and compared by value. Nothing is
 * checked or normalised, so null and empty text are both accepted and stay distinct in equality
 * and in the printed form. Equality, hash and text each go through the same five levels, so a new
 * level has to be added to all three.
 */
using System.Numerics;
using System.Text;

namespace Wevra.Wdk.Services.Track;

/// <summary>The five-level classification (kingdom, phylum, class, family, genus) carried by counts and most track calls.</summary>
public class Taxonomy
{
    public Taxonomy(string? kingdom, string? phylum, string? clazz, string? family, string? genus)
    {
        Kingdom = kingdom;
        Phylum = phylum;
        Class = clazz;
        Family = family;
        Genus = genus;
    }

    public string? Kingdom { get; }

    public string? Phylum { get; }

    public string? Class { get; }

    public string? Family { get; }

    public string? Genus { get; }

    /// <summary>Ordinal on all five levels; an absent level equals only an absent one, never an empty one.</summary>
    public override bool Equals(object? obj) =>
        obj is Taxonomy other
        && string.Equals(Kingdom, other.Kingdom, StringComparison.Ordinal)
        && string.Equals(Phylum, other.Phylum, StringComparison.Ordinal)
        && string.Equals(Class, other.Class, StringComparison.Ordinal)
        && string.Equals(Family, other.Family, StringComparison.Ordinal)
        && string.Equals(Genus, other.Genus, StringComparison.Ordinal);

    public override int GetHashCode()
    {
        // XOR ignores position: levels "a", "b" hash like "b", "a", and Equals tells them apart.
        // String hashes differ between processes, so this value must not be stored.
        var hash = 0;
        hash ^= LevelHash(Kingdom);
        hash ^= LevelHash(Phylum);
        hash ^= LevelHash(Class);
        hash ^= LevelHash(Family);
        hash ^= LevelHash(Genus);
        return hash;
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        Append(text, "Kingdom = ", Kingdom);
        Append(text, "Phylum = ", Phylum);
        Append(text, "Class = ", Class);
        Append(text, "Family = ", Family);
        Append(text, "Genus = ", Genus);
        return text.ToString();
    }

    private static int LevelHash(string? level) =>
        level is null ? 0 : RotateBits(level.GetHashCode(StringComparison.Ordinal), 2);

    /// <summary>
    /// The cast to uint makes the top bits wrap round to the bottom: 0x40000001 rotated by 2 gives
    /// 5.
    /// </summary>
    private static int RotateBits(int value, int count) => (int)BitOperations.RotateLeft((uint)value, count);

    private static void Append(StringBuilder text, string label, string? value)
    {
        // Only null is skipped: kingdom "a" with class "c" gives "Kingdom = a, Class = c", while
        // an empty level still prints its label.
        if (value is null) return;
        if (text.Length > 0) text.Append(", ");
        text.Append(label).Append(value);
    }
}
