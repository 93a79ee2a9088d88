namespace Platform.ProtectedStorage;

/// <summary>
/// Authenticated encryption under a key that never leaves the facility. Each alias names one key, made on the
/// first <see cref="Encrypt"/>; a sealed value opens only with the key that sealed it.
/// </summary>
public interface IProtectedStorage
{
    /// <summary>Seals the bytes under the alias's key (made when missing); throws <see cref="ProtectedStorageException"/>.</summary>
    byte[] Encrypt(string alias, byte[] plaintext);

    /// <summary>Opens sealed bytes; a missing key, another key or altered bytes throw <see cref="ProtectedStorageException"/>.</summary>
    byte[] Decrypt(string alias, byte[] sealedData);
}
