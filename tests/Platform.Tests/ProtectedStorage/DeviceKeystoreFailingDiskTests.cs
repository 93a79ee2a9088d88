/*
 * Each case arms one lasting fault under a temporary root, asks the keystore for a new key, and
 * checks that the call fails and leaves neither a key nor a .tmp file. The fault lives as long as
 * the using block, so the last two calls run on a working disk and show that the same keystore
 * recovers.
 */
using Platform.Files;
using Platform.ProtectedStorage;
using Platform.Tests.Files;

namespace Platform.Tests.ProtectedStorage;

/// <summary>The key folder on a disk that fills, breaks or refuses: a key is made whole or not at all, and the keys there still open.</summary>
public sealed class DeviceKeystoreFailingDiskTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "keystore-disk-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Theory]
    [InlineData("Open", FailingDisk.NoSpace)]
    [InlineData("Write", FailingDisk.NoSpace)]
    [InlineData("Flush", FailingDisk.InputOutput)]
    [InlineData("Close", FailingDisk.NoSpace)]
    [InlineData("Rename", FailingDisk.Denied)]
    [InlineData("MakeFolder", FailingDisk.Denied)]
    public void ANewKeyTheDiskRefuses_FailsTheCallAsTheFacilityDoes_AndLeavesNoKeyBehind(string operation, int errno)
    {
        var refused = Enum.Parse<DataFileOperation>(operation);
        var root = Directory.CreateDirectory(_folder).FullName;
        var keys = Path.Combine(root, "keys");
        var keystore = new DeviceKeystore(keys);
        // Sealed before the fault is armed, so that the folder and one key already exist.
        var held = keystore.Encrypt("held", [1, 2, 3]);
        using (var disk = new FailingDisk(root) { LosesUnkeptWrites = true })
        {
            disk.Arm(new DiskFault(new HashSet<DataFileOperation> { refused }, 1, errno, Lasting: true));
            // The folder has to be missing for its making to be asked for and refused. This
            // removes the "held" key too, so that case skips the Decrypt below.
            if (refused == DataFileOperation.MakeFolder) Directory.Delete(keys, recursive: true);

            Assert.Throws<ProtectedStorageException>(() => keystore.Encrypt("token", [7]));

            Assert.False(keystore.HasKey("token"));
            Assert.Empty(Directory.Exists(keys) ? Directory.GetFiles(keys, "*.tmp") : []);
            // A key already there still seals and opens on the failing disk.
            if (refused != DataFileOperation.MakeFolder) Assert.Equal([1, 2, 3], keystore.Decrypt("held", held));
        }

        var sealedToken = keystore.Encrypt("token", [7]);
        Assert.Equal([7], new DeviceKeystore(keys).Decrypt("token", sealedToken));
    }
}
