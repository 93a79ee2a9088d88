using System.Security.Cryptography;
using System.Text;

namespace LocalBackend.Identity;

// The password a user account set with an e-mail password login, and the secret an older-system account migrated
// with, each kept as a salted slow hash. Hashing is static and takes no lock: callers hash before their transaction
// and store or compare the result inside it, so a slow hash never holds another player's call.
public sealed partial class IdentityStore
{
    private const int PasswordIterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    // The hash's first byte names its form. The first form (32 bytes, no mark) took the secret's own bytes as the
    // HMAC key, and such a key is padded with zeros below 64 bytes and replaced by its digest above: "a" and "a\0", or
    // a long secret and its 32-byte digest, were one key. The marked form keys by the secret's digest, 32 bytes always.
    private const byte DigestKeyed = 2;

    /// <summary>A new salt and the hash of a secret <see cref="SecretText.Fault"/> finds none in.</summary>
    public static SecretHash HashSecret(string secret)
    {
        if (SecretText.Fault(secret) is { } fault) throw new ArgumentException("The secret " + fault + ".", nameof(secret));
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new SecretHash(salt, [DigestKeyed, .. Derive(SHA256.HashData(Encoding.UTF8.GetBytes(secret)), salt)]);
    }

    /// <summary>Whether the secret hashes to the stored hash, in either form; one <see cref="SecretText"/> refuses never does.</summary>
    public static bool Verifies(string? secret, SecretHash stored)
    {
        if (string.IsNullOrEmpty(secret) || SecretText.Fault(secret) is not null) return false;
        var bytes = Encoding.UTF8.GetBytes(secret);
        byte[] hash = IsFirstForm(stored) ? Derive(bytes, stored.Salt) : [DigestKeyed, .. Derive(SHA256.HashData(bytes), stored.Salt)];
        return CryptographicOperations.FixedTimeEquals(hash, stored.Hash);
    }

    /// <summary>Whether the hash is of the first form, kept anew once its secret is proved.</summary>
    public static bool IsFirstForm(SecretHash stored) => stored.Hash.Length == HashBytes;

    /// <summary>
    /// The hash of the marked form to keep in place of a first-form one its secret proved: under the same salt, so
    /// proofs of the secret at once each make the same one, and each finds its own kept when another kept it first.
    /// </summary>
    public static SecretHash Successor(string secret, SecretHash first) =>
        new(first.Salt, [DigestKeyed, .. Derive(SHA256.HashData(Encoding.UTF8.GetBytes(secret)), first.Salt)]);

    /// <summary>Sets the user's password hash in place of an earlier one.</summary>
    public void SetPassword(long userId, SecretHash hash)
    {
        lock (Gate)
        {
            Execute("INSERT OR REPLACE INTO passwords (user_id, salt, hash) VALUES ($user, $salt, $hash)", ("$user", userId), ("$salt", hash.Salt), ("$hash", hash.Hash));
        }
    }

    /// <summary>The user's password hash, or null when the user set none.</summary>
    public SecretHash? PasswordOf(long userId)
    {
        lock (Gate) return ReadHash("SELECT salt, hash FROM passwords WHERE user_id = $key", userId);
    }

    /// <summary>The hash of the secret an older-system account first migrated with, or null.</summary>
    public SecretHash? LegacySecretOf(string legacyId)
    {
        lock (Gate) return ReadHash("SELECT salt, hash FROM legacy_secrets WHERE legacy_id = $key", legacyId);
    }

    public void SetLegacySecret(string legacyId, SecretHash hash)
    {
        lock (Gate)
        {
            Execute("INSERT OR REPLACE INTO legacy_secrets (legacy_id, salt, hash) VALUES ($id, $salt, $hash)", ("$id", legacyId), ("$salt", hash.Salt),
                ("$hash", hash.Hash));
        }
    }

    private SecretHash? ReadHash(string sql, object key)
    {
        using var command = Command(sql, ("$key", key));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new SecretHash((byte[])reader[0], (byte[])reader[1]) : null;
    }

    private static byte[] Derive(byte[] key, byte[] salt) => Rfc2898DeriveBytes.Pbkdf2(key, salt, PasswordIterations, HashAlgorithmName.SHA256, HashBytes);
}
