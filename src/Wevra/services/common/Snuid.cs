/*
 * Wraps an id text in a value type whose equality, hash and order all work on the ordinal text.
 * Unset is a null text, so a default value and one built from a refused text are equal.
 */
using Wevra.Core.ErrorHandling;

namespace Wevra.Wdk.Services.Common;

/// <summary>A user id on a social network: a text that is neither empty nor "0" nor "1", or unset.</summary>
public readonly struct Snuid : IEquatable<Snuid>, IComparable<Snuid>
{
    private readonly string? snuid;

    public Snuid(string? snuid)
    {
        var checks = new MultiPreconditions();
        checks.NotNullOrEmpty(snuid, "snuid");
        checks.False(snuid == "0", "'0' is invalid Snuid");
        checks.False(snuid == "1", "'1' is invalid Snuid");
        this.snuid = checks.IsSuccessful ? snuid : null;
    }

    /// <summary>
    /// For display only: an id whose text is "not set" prints the same.
    /// </summary>
    public override string ToString() => snuid ?? "not set";

    /// <summary>
    /// String hashes differ between processes, so this value must not be stored.
    /// </summary>
    public override int GetHashCode() => snuid == null ? 0 : snuid.GetHashCode(StringComparison.Ordinal);

    public bool Equals(Snuid other) => string.Equals(snuid, other.snuid, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is Snuid other && Equals(other);

    /// <summary>
    /// Unset sorts first, and order is by character, not number: "10" comes before "9".
    /// </summary>
    public int CompareTo(Snuid other) => string.CompareOrdinal(snuid, other.snuid);

    public static bool operator ==(Snuid left, Snuid right) => left.Equals(right);

    public static bool operator !=(Snuid left, Snuid right) => !left.Equals(right);
}
