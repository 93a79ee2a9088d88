using System.Security.Cryptography;

namespace LocalBackend.Identity;

/// <summary>A salted slow hash of a password or secret.</summary>
public sealed record SecretHash(byte[] Salt, byte[] Hash)
{
    /// <summary>Whether both hold the same bytes: the stored hash is still the one a check was made against.</summary>
    public bool SameAs(SecretHash? other) =>
        other is not null && CryptographicOperations.FixedTimeEquals(Salt, other.Salt) && CryptographicOperations.FixedTimeEquals(Hash, other.Hash);
}
