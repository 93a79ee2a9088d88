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

    /// <summary>A new salt and the secret's hash under it.</summary>
    public static SecretHash HashSecret(string secret)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new SecretHash(salt, Hash(secret, salt));
    }

    /// <summary>Whether the secret hashes to the stored hash.</summary>
    public static bool Verifies(string? secret, SecretHash stored) =>
        !string.IsNullOrEmpty(secret) && CryptographicOperations.FixedTimeEquals(Hash(secret, stored.Salt), stored.Hash);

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

    private static byte[] Hash(string secret, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, PasswordIterations, HashAlgorithmName.SHA256, HashBytes);
}
