using System.Text;
using Platform.ProtectedStorage;

namespace Platform.Tests.ProtectedStorage;

public sealed class DeviceKeystoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "keystore-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Fact]
    public void SealedValue_OpensInALaterProcessOnTheSameDevice_AndIsNotThePlainText()
    {
        var plain = Encoding.UTF8.GetBytes("install secret");
        var sealedBytes = new DeviceKeystore(_folder).Encrypt("accounts", plain);

        Assert.Equal(plain.Length + DeviceKeystore.NonceSize + DeviceKeystore.TagSize, sealedBytes.Length);
        Assert.DoesNotContain("install secret", Encoding.UTF8.GetString(sealedBytes));
        Assert.Equal(plain, new DeviceKeystore(_folder).Decrypt("accounts", sealedBytes));
        Assert.NotEqual(sealedBytes, new DeviceKeystore(_folder).Encrypt("accounts", plain));
    }

    public static TheoryData<string, Func<DeviceKeystore, byte[], byte[]>> Unopenable() => new()
    {
        { "another alias", (k, s) => k.Decrypt("other", s) },
        { "altered byte", (k, s) => { s[^1] ^= 1; return k.Decrypt("accounts", s); } },
        { "too short", (k, _) => k.Decrypt("accounts", new byte[5]) },
        { "keys lost", (k, s) => { k.LoseKeys(); return k.Decrypt("accounts", s); } },
    };

    [Theory]
    [MemberData(nameof(Unopenable))]
    public void Decrypt_OfWhatItCannotOpen_RaisesProtectedStorageException(string _, Func<DeviceKeystore, byte[], byte[]> open)
    {
        var keystore = new DeviceKeystore(_folder);
        var sealedBytes = keystore.Encrypt("accounts", [1, 2, 3]);
        keystore.Encrypt("other-made", [1]);

        Assert.Throws<ProtectedStorageException>(() => open(keystore, sealedBytes));
    }

    [Fact]
    public void FailOn_MakesTheOperationRaise_UntilCleared_AndCallsAreRecorded()
    {
        var keystore = new DeviceKeystore(_folder);
        var sealedBytes = keystore.Encrypt("a", [7]);
        keystore.FailOn(ProtectedStorageOperation.Decrypt);

        Assert.Throws<ProtectedStorageException>(() => keystore.Decrypt("a", sealedBytes));
        keystore.ClearFailures();
        Assert.Equal(new byte[] { 7 }, keystore.Decrypt("a", sealedBytes));
        Assert.Equal(["Encrypt a", "Decrypt a", "Decrypt a"], keystore.Calls);
        Assert.True(keystore.HasKey("a"));
        Assert.DoesNotContain(Directory.EnumerateFiles(_folder), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void KeyFolderAndKeyFile_AreTheOwnersOnly()
    {
        if (OperatingSystem.IsWindows()) return;
        var keystore = new DeviceKeystore(Path.Combine(_folder, "keys"));
        keystore.Encrypt("accounts", [1]);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(keystore.KeyFolder));
        var keyFile = Assert.Single(Directory.GetFiles(keystore.KeyFolder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
    }

    [Fact]
    public void DamagedKeyFile_OpensNothing_IsKeptAside_AndANewKeySealsAgain()
    {
        var keystore = new DeviceKeystore(_folder);
        var sealedBytes = keystore.Encrypt("accounts", [1, 2, 3]);
        var keyFile = Assert.Single(Directory.GetFiles(_folder));
        File.WriteAllBytes(keyFile, [9, 9, 9]);

        Assert.Throws<ProtectedStorageException>(() => keystore.Decrypt("accounts", sealedBytes));
        var resealed = keystore.Encrypt("accounts", [4]);

        Assert.Equal(new byte[] { 4 }, new DeviceKeystore(_folder).Decrypt("accounts", resealed));
        Assert.Equal(new byte[] { 9, 9, 9 }, File.ReadAllBytes(keyFile + ".damaged"));
    }
}
