using System.Security.Cryptography;
using System.Text;

namespace LocalBackend.Access;

/// <summary>Compares credentials in time that does not depend on where they first differ.</summary>
public static class Secrets
{
    /// <summary>Whether both are present and equal, ordinal.</summary>
    public static bool Same(string? expected, string? given) =>
        expected is not null && given is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(given));
}
