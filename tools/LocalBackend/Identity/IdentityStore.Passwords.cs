using System.Security.Cryptography;
using System.Text;

namespace LocalBackend.Identity;

// The password a user account set with an e-mail password login, kept as a salted slow hash.
public sealed partial class IdentityStore
{
    private const int PasswordIterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    /// <summary>Sets the user's password in place of an earlier one.</summary>
    public void SetPassword(long userId, string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Hash(password, salt);
        lock (Gate)
        {
            Execute("INSERT OR REPLACE INTO passwords (user_id, salt, hash) VALUES ($user, $salt, $hash)", ("$user", userId), ("$salt", salt), ("$hash", hash));
        }
    }

    /// <summary>Whether the user set a password and this is it.</summary>
    public bool PasswordMatches(long userId, string? password)
    {
        if (string.IsNullOrEmpty(password)) return false;
        byte[] salt, hash;
        lock (Gate)
        {
            using var command = Command("SELECT salt, hash FROM passwords WHERE user_id = $user", ("$user", userId));
            using var reader = command.ExecuteReader();
            if (!reader.Read()) return false;
            salt = (byte[])reader[0];
            hash = (byte[])reader[1];
        }

        return CryptographicOperations.FixedTimeEquals(Hash(password, salt), hash);
    }

    private static byte[] Hash(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, PasswordIterations, HashAlgorithmName.SHA256, HashBytes);
}
