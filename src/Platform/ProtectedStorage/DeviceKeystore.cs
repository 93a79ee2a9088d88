using System.Security.Cryptography;
using Platform.Files;

namespace Platform.ProtectedStorage;

/// <summary>
/// The device keystore's stand-in: one AES-256 key per alias, kept in files of its own folder (never in the
/// preference file), so a later process on the same device opens what an earlier one sealed. Values are sealed
/// with AES-GCM as nonce (12 bytes), cipher text and tag (16 bytes). On Unix the folder is made 0700 and each
/// key file 0600; a key file of the wrong length, or anything but a regular file in its place (a directory, a link,
/// which is never followed), is kept aside as ".damaged" and a new key takes its place; so is a key folder that is
/// a link or no folder. A
/// test makes operations fail with <see cref="FailOn"/>, or plays a restore on another device with
/// <see cref="LoseKeys"/>. Safe from any thread.
/// </summary>
public sealed class DeviceKeystore : IProtectedStorage
{
    public const int NonceSize = 12;
    public const int TagSize = 16;
    private const int KeySize = 32;

    private static readonly StandInSlot<DeviceKeystore> Slot = new(() => new DeviceKeystore(Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "platform-keystore")));

    private readonly object _lock = new();
    private readonly Dictionary<ProtectedStorageOperation, Exception> _failures = new();
    private readonly List<string> _calls = new();

    public DeviceKeystore(string keyFolder)
    {
        KeyFolder = keyFolder;
    }

    /// <summary>This process's device keystore, in the user's local application data unless another was installed.</summary>
    public static DeviceKeystore Current => Slot.Current;

    public string KeyFolder { get; }

    /// <summary>Every call, as "Encrypt alias" or "Decrypt alias", in order.</summary>
    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (_lock)
            {
                return _calls.ToArray();
            }
        }
    }

    /// <summary>Makes a keystore over the folder the current one.</summary>
    public static DeviceKeystore Install(string keyFolder) => Slot.Install(new DeviceKeystore(keyFolder));

    public static void Reset() => Slot.Reset();

    public bool HasKey(string alias) => DataFile.IsFile(KeyPath(alias));

    /// <summary>Forgets every key, as a backup restored on another device would find it.</summary>
    public void LoseKeys()
    {
        lock (_lock)
        {
            DataFile.DeleteFolder(KeyFolder, recursive: true);
        }
    }

    /// <summary>Makes every later call of the operation raise the exception (a <see cref="ProtectedStorageException"/> by default).</summary>
    public void FailOn(ProtectedStorageOperation operation, Exception? exception = null)
    {
        lock (_lock)
        {
            _failures[operation] = exception ?? new ProtectedStorageException("keystore " + operation + " failed");
        }
    }

    public void ClearFailures()
    {
        lock (_lock)
        {
            _failures.Clear();
        }
    }

    public byte[] Encrypt(string alias, byte[] plaintext)
    {
        ArgumentNullException.ThrowIfNull(plaintext);
        var key = Begin(ProtectedStorageOperation.Encrypt, alias, create: true)!;
        var output = new byte[NonceSize + plaintext.Length + TagSize];
        var nonce = output.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plaintext, output.AsSpan(NonceSize, plaintext.Length), output.AsSpan(NonceSize + plaintext.Length, TagSize));
        return output;
    }

    public byte[] Decrypt(string alias, byte[] sealedData)
    {
        ArgumentNullException.ThrowIfNull(sealedData);
        var key = Begin(ProtectedStorageOperation.Decrypt, alias, create: false)
            ?? throw new ProtectedStorageException("no key under alias " + alias);
        if (sealedData.Length < NonceSize + TagSize) throw new ProtectedStorageException("sealed value too short");
        var length = sealedData.Length - NonceSize - TagSize;
        var plaintext = new byte[length];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(sealedData.AsSpan(0, NonceSize), sealedData.AsSpan(NonceSize, length), sealedData.AsSpan(NonceSize + length, TagSize), plaintext);
        }
        catch (CryptographicException e)
        {
            throw new ProtectedStorageException("sealed value does not open under alias " + alias, e);
        }

        return plaintext;
    }

    private byte[]? Begin(ProtectedStorageOperation operation, string alias, bool create)
    {
        ArgumentException.ThrowIfNullOrEmpty(alias);
        lock (_lock)
        {
            _calls.Add(operation + " " + alias);
            if (_failures.TryGetValue(operation, out var failure)) throw failure;
            try
            {
                return KeyOf(alias, create);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A key file that cannot be read, moved aside or written (an immutable file, a full disk) fails the call as the facility does.
                throw new ProtectedStorageException($"the key of alias {alias} cannot be kept in {KeyFolder}: {e.Message}", e);
            }
        }
    }

    // Under the lock: the alias's key, read or (when asked) made.
    private byte[]? KeyOf(string alias, bool create)
    {
        KeepAsideUnfitFolder();
        var path = KeyPath(alias);
        if (!DataFile.IsFree(path))
        {
            if (ReadKey(path) is { } stored) return stored;
            // A damaged key opens nothing; it is kept aside so a new key can take its place.
            KeepDamagedAside(path);
        }

        if (!create) return null;
        var key = RandomNumberGenerator.GetBytes(KeySize);
        CreateKeyFolder();
        var temporary = path + ".tmp";
        // A folder under the temporary name would refuse the create; a file or link there is removed by it.
        if (DataFile.KindOf(temporary) == DataFileKind.Directory) KeepDamagedAside(temporary);
        // Only the owner may read a key: anyone who reads it opens what it seals.
        DataFile.Replace(path, temporary, key, mode: UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return key;
    }

    private static void KeepDamagedAside(string path) => DataFile.KeepAside(path, ".damaged", ".");

    // The key when the entry is a regular file of exactly a key's length; read no further than that.
    private static byte[]? ReadKey(string path)
    {
        try
        {
            var stored = DataFile.ReadAll(path, KeySize);
            return stored.Length == KeySize ? stored : null;
        }
        catch (DataFileException)
        {
            return null;
        }
    }

    // Keys made through a linked folder would land outside it, and none can be made in a file.
    private void KeepAsideUnfitFolder()
    {
        var kind = DataFile.KindOf(KeyFolder);
        if (kind is DataFileKind.Missing or DataFileKind.Directory) return;
        KeepDamagedAside(KeyFolder);
    }

    // Only the owner may read the keys: anyone who reads them opens what they seal.
    private void CreateKeyFolder()
    {
        DataFile.MakeFolder(KeyFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    // Aliases become file names: anything but letters, digits, "-" and "_" is written as its code.
    private string KeyPath(string alias)
    {
        var name = string.Concat(alias.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c.ToString() : "%" + ((int)c).ToString("x4")));
        return Path.Combine(KeyFolder, name + ".key");
    }
}
