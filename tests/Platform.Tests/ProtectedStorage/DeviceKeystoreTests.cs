/*
 * Tests DeviceKeystore, which seals bytes under an alias with a key kept as one file per alias in
 * a folder. Encrypt makes a key when there is none, and when the entry in its place is no usable
 * key it first moves that entry aside under a .damaged name. Decrypt makes no key and raises
 * ProtectedStorageException for what it cannot open. Several tests open with a new keystore on the
 * same folder, so the key must come from the disk and not from the memory of the one that sealed.
 */
using System.Text;
using Platform.Files;
using Platform.ProtectedStorage;
using Platform.Tests.Files;

namespace Platform.Tests.ProtectedStorage;

public sealed class DeviceKeystoreTests : IDisposable
{
    /// <summary>
    /// Just a unique name: nothing is created here, so a test can put a link in the folder's place
    /// or leave its making to the keystore.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "keystore-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a folder that does not exist would throw and hide the result of the test.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Fact]
    public void SealedValue_OpensInALaterProcessOnTheSameDevice_AndIsNotThePlainText()
    {
        var plain = Encoding.UTF8.GetBytes("install secret");
        var sealedBytes = new DeviceKeystore(_folder).Encrypt("accounts", plain);

        // The 14 bytes of plain text grow by exactly the nonce and the tag, so a sealed value
        // carries no padding or header.
        Assert.Equal(plain.Length + DeviceKeystore.NonceSize + DeviceKeystore.TagSize, sealedBytes.Length);
        Assert.DoesNotContain("install secret", Encoding.UTF8.GetString(sealedBytes));
        Assert.Equal(plain, new DeviceKeystore(_folder).Decrypt("accounts", sealedBytes));
        // The same text under the same key seals to different bytes each time, so sealed values
        // cannot be compared to find equal contents.
        Assert.NotEqual(sealedBytes, new DeviceKeystore(_folder).Encrypt("accounts", plain));
        // Empty input is valid and opens as empty, not as a failure.
        Assert.Empty(new DeviceKeystore(_folder).Decrypt("accounts", new DeviceKeystore(_folder).Encrypt("accounts", [])));
    }

    /// <summary>
    /// A character outside letters, digits, "-" and "_" in these aliases becomes "%" and its
    /// four-digit hex code: "/" is U+002F and gives %002f, "." gives %002e. With no separator or
    /// dot left over from the alias, "../up" is one plain file name and cannot lead out of the
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("accounts", "accounts.key")]
    [InlineData("a-b_C9", "a-b_C9.key")]
    [InlineData("a/b", "a%002fb.key")]
    [InlineData("../up", "%002e%002e%002fup.key")]
    public void EachAlias_HasOneKeyFile_InsideTheFolder(string alias, string fileName)
    {
        var keystore = new DeviceKeystore(_folder);
        var sealedBytes = keystore.Encrypt(alias, [5]);

        Assert.Equal(fileName, Path.GetFileName(Assert.Single(Directory.GetFileSystemEntries(_folder))));
        Assert.Equal(new byte[] { 5 }, keystore.Decrypt(alias, sealedBytes));
    }

    [Fact]
    public void Decrypt_UnderAnAliasWithoutKey_MakesNoKey()
    {
        var keystore = new DeviceKeystore(_folder);

        Assert.Throws<ProtectedStorageException>(() => keystore.Decrypt("never-sealed", new byte[40]));
        // A key made by a failed Decrypt could not open anything sealed before it, and HasKey
        // would then report a key that never sealed a value.
        Assert.False(keystore.HasKey("never-sealed"));
    }

    [Fact]
    public void MissingArguments_AreRefused()
    {
        var keystore = new DeviceKeystore(_folder);

        Assert.Throws<ArgumentNullException>(() => keystore.Encrypt("a", null!));
        Assert.Throws<ArgumentNullException>(() => keystore.Decrypt("a", null!));
        // Assert.Throws takes the exact type, so an empty alias must raise ArgumentException
        // itself and not the derived ArgumentNullException.
        Assert.Throws<ArgumentException>(() => keystore.Encrypt("", [1]));
    }

    /// <summary>
    /// Each row receives a keystore and a value it sealed under "accounts". The altered byte is
    /// changed in place by flipping the lowest bit of the last byte (0x10 would become 0x11), which
    /// is enough to make opening fail; the test seals a new value for each row, so the change
    /// reaches no other case.
    /// </summary>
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
        // The Decrypt that was made to fail is recorded too, hence two of them.
        Assert.Equal(["Encrypt a", "Decrypt a", "Decrypt a"], keystore.Calls);
        Assert.True(keystore.HasKey("a"));
        Assert.DoesNotContain(Directory.EnumerateFiles(_folder), f => f.EndsWith(".tmp", StringComparison.Ordinal));

        // An exception passed to FailOn is raised itself, in place of the
        // ProtectedStorageException raised without one.
        keystore.FailOn(ProtectedStorageOperation.Encrypt, new IOException("disk gone"));
        Assert.Equal("disk gone", Assert.Throws<IOException>(() => keystore.Encrypt("a", [1])).Message);
    }

    [Fact]
    public void KeyFolderAndKeyFile_AreTheOwnersOnly()
    {
        // File.GetUnixFileMode is not supported on Windows, so the test passes there without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        // Neither the folder nor its parent exists yet, so the keystore has to make both.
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
        // Three bytes are no usable key. Decrypt must fail on them, while the Encrypt after it
        // moves them aside and makes a new key.
        File.WriteAllBytes(keyFile, [9, 9, 9]);

        Assert.Throws<ProtectedStorageException>(() => keystore.Decrypt("accounts", sealedBytes));
        var resealed = keystore.Encrypt("accounts", [4]);

        Assert.Equal(new byte[] { 4 }, new DeviceKeystore(_folder).Decrypt("accounts", resealed));
        Assert.Equal(new byte[] { 9, 9, 9 }, File.ReadAllBytes(keyFile + ".damaged"));

        // The same keystore notices the second damage, so it looks at the file again on each seal.
        // As .damaged is taken, this one goes to .damaged.2 and the first is not overwritten.
        File.WriteAllBytes(keyFile, [8]);
        keystore.Encrypt("accounts", [4]);
        Assert.Equal(new byte[] { 8 }, File.ReadAllBytes(keyFile + ".damaged.2"));
    }

    /// <summary>
    /// Anything but a key file in the key's place opens nothing and is kept aside itself; the new key is a file
    /// of the folder, no temporary file is left, the next keystore opens what it seals, and nothing outside changes.
    /// </summary>
    [Theory]
    [MemberData(nameof(EntryShapes.Data), MemberType = typeof(EntryShapes))]
    public void AnEntryThatIsNoKeyFile_IsKeptAsideItself_AndANewKeySealsAgain(string shape)
    {
        var keystore = new DeviceKeystore(_folder);
        // Seals once to learn the path of the key file, which EntryShapes.Make then gives to an
        // entry of the wanted shape.
        keystore.Encrypt("accounts", [1]);
        var keyFile = Assert.Single(Directory.GetFiles(_folder));
        var outside = EntryShapes.Make(keyFile, shape);
        // Read before the new seal, to show below that the entry itself was moved, a link still
        // being a link.
        var kind = DataFile.KindOf(keyFile);

        var resealed = new DeviceKeystore(_folder).Encrypt("accounts", [4]);

        Assert.Equal(new byte[] { 4 }, new DeviceKeystore(_folder).Decrypt("accounts", resealed));
        Assert.Equal(DataFileKind.Regular, DataFile.KindOf(keyFile));
        Assert.Equal(kind, DataFile.KindOf(keyFile + ".damaged"));
        // These two entries and no more: a leftover temporary file would fail the comparison.
        Assert.Equal([keyFile, keyFile + ".damaged"], Directory.GetFileSystemEntries(_folder).Order(StringComparer.Ordinal));
        Assert.Null(outside.Changed());
    }

    [Theory]
    [InlineData(EntryShapes.Outside)]
    [InlineData(EntryShapes.Dangling)]
    public void AKeyFolderThatIsALink_IsKeptAside_AndNoKeyIsMadeThroughIt(string shape)
    {
        var outside = EntryShapes.Make(_folder, shape);

        var sealedBytes = new DeviceKeystore(_folder).Encrypt("accounts", [4]);

        Assert.Equal(DataFileKind.Directory, DataFile.KindOf(_folder));
        Assert.Equal(DataFileKind.SymbolicLink, DataFile.KindOf(_folder + ".damaged"));
        Assert.Equal(new byte[] { 4 }, new DeviceKeystore(_folder).Decrypt("accounts", sealedBytes));
        Assert.Null(outside.Changed());
        // The link was moved beside the folder, not into it, so Dispose would leave it behind.
        File.Delete(_folder + ".damaged");
    }

    [Theory]
    [InlineData(EntryShapes.Outside)]
    [InlineData(EntryShapes.Dangling)]
    public void ALinkLeftAsTheKeysTemporaryFile_IsNotWrittenThrough(string shape)
    {
        // The folder must exist first, because the link goes inside it under the temporary name
        // the keystore uses for this key.
        Directory.CreateDirectory(_folder);
        var temporary = Path.Combine(_folder, "accounts.key.tmp");
        var outside = EntryShapes.Make(temporary, shape);

        var sealedBytes = new DeviceKeystore(_folder).Encrypt("accounts", [4]);

        Assert.Equal(new byte[] { 4 }, new DeviceKeystore(_folder).Decrypt("accounts", sealedBytes));
        Assert.True(DataFile.IsFree(temporary));
        Assert.Null(outside.Changed());
    }

    /// <summary>
    /// A damaged key file that cannot be moved aside (immutable: needs root for chattr) fails the call as the
    /// facility fails, with a <see cref="ProtectedStorageException"/> naming the folder, and is left as it is.
    /// </summary>
    [Fact]
    public void ADamagedKeyThatCannotBeMovedAside_FailsAsTheFacilityFails()
    {
        var keystore = new DeviceKeystore(_folder);
        keystore.Encrypt("accounts", [1]);
        var keyFile = Assert.Single(Directory.GetFiles(_folder));
        File.WriteAllBytes(keyFile, [9]);
        // The immutable flag stops even root from renaming or changing the file, so the move aside
        // fails.
        SystemCommand.Run("chattr", "+i", keyFile);
        try
        {
            var failed = Assert.Throws<ProtectedStorageException>(() => keystore.Encrypt("accounts", [4]));

            Assert.StartsWith($"the key of alias accounts cannot be kept in {_folder}: ", failed.Message, StringComparison.Ordinal);
            Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(keyFile));
        }
        finally
        {
            // Cleared even when an assertion fails, as Dispose could not delete the folder with an
            // immutable file in it.
            SystemCommand.Run("chattr", "-i", keyFile);
        }
    }
}
