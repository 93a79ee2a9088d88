using LocalBackend.Conversation;
using LocalBackend.Identity;
using LocalBackend.PlayerServices;
using Microsoft.Data.Sqlite;
using Platform.Files;
using Platform.Tests.Files;

namespace LocalBackend.Tests;

public sealed class SqliteStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("backend-store-").FullName;

    private string Path0 => Path.Combine(_folder, IdentityStore.FileName);

    [Theory]
    [InlineData("empty")]
    [InlineData("zeroed")]
    [InlineData("random")]
    [InlineData("torn")]
    [InlineData("pages scrambled")]
    [InlineData("freelist miscounted")]
    public void ADamagedDatabase_IsMovedAside_AndAFreshOneTakesItsPlace(string damage)
    {
        Played();
        Damage(Path0, damage);
        var damaged = File.ReadAllBytes(Path0);

        using var store = new IdentityStore(_folder);

        var kept = Assert.IsType<KeptAsideDatabase>(store.KeptAside);
        Assert.Equal((Path0, Path0 + SqliteStore.DamagedSuffix), (kept.Path, kept.AsidePath));
        Assert.NotEmpty(kept.Reason);
        Assert.DoesNotContain('\n', kept.Reason);
        Assert.Equal(damaged, File.ReadAllBytes(kept.AsidePath));
        Assert.Equal(0, store.Scalar("SELECT COUNT(*) FROM game_accounts"));
        store.CreateAccount("4117", null);
        Assert.Equal(1, store.Scalar("SELECT COUNT(*) FROM game_accounts"));
    }

    [Fact]
    public void ASecondDamage_GoesToTheNextFreeName_WithItsJournalBesideIt()
    {
        File.WriteAllText(Path0 + SqliteStore.DamagedSuffix, "an earlier one");
        File.WriteAllBytes(Path0, new byte[8192]);
        // A journal left by the damaged file must not be replayed into the fresh one.
        File.WriteAllBytes(Path0 + "-journal", Random.Shared.GetItems<byte>(new byte[4096], 4096));

        using var store = new IdentityStore(_folder);

        Assert.Equal(Path0 + SqliteStore.DamagedSuffix + "_2", store.KeptAside?.AsidePath);
        Assert.True(File.Exists(Path0 + SqliteStore.DamagedSuffix + "_2-journal"));
        Assert.False(File.Exists(Path0 + "-journal"));
        Assert.Equal("an earlier one", File.ReadAllText(Path0 + SqliteStore.DamagedSuffix));
    }

    [Fact]
    public void ASoundOrNewDatabase_IsKept_AndNothingIsSetAside()
    {
        Played();

        using (var identity = new IdentityStore(_folder))
        using (var data = new PlayerDataStore(_folder))
        using (var conversations = new ConversationStore(_folder))
        {
            Assert.Equal(1, identity.Scalar("SELECT COUNT(*) FROM game_accounts"));
            Assert.Null(identity.KeptAside);
            Assert.Null(data.KeptAside);
            Assert.Null(conversations.KeptAside);
        }

        Assert.Equal(
            [ConversationStore.FileName, IdentityStore.FileName, PlayerDataStore.FileName],
            Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The accounts' database lost while another store still holds a player's data: a fresh one never gives that
    /// player's id to a new player, who would then own the old one's blobs, conversations or purchases.
    /// </summary>
    [Theory]
    [InlineData("INSERT INTO blobs (app, kind, name, player, value, cas) VALUES ('42', 'private', 'save', $player, '{}', 1)", "data")]
    [InlineData("INSERT INTO subscribers (app, conv, player, since) VALUES ('42', 'c', $player, 0)", "conversations")]
    [InlineData("INSERT INTO purchases (player, transaction_id, product_id, os, occurred_at, consumed) VALUES ($player, 't', 'p', 'android', 0, 0)", "payments")]
    public void AFreshAccountsDatabase_GivesNoNewPlayerTheIdOfOneWhoseDataIsKept(string keep, string store)
    {
        long first;
        using (var backend = new BackendServer(_folder))
        {
            first = backend.IdentityStore.CreateAccount("42", null).PlayerId;
            SqliteStore kept = store switch
            {
                "data" => backend.PlayerServices.Store,
                "conversations" => backend.Conversations.Store,
                _ => backend.Payments.Store,
            };
            kept.Execute(keep, ("$player", first + 5000));
        }

        File.WriteAllText(Path0, "not a database");
        using var restarted = new BackendServer(_folder);

        Assert.Equal([Path0], restarted.KeptAside.Select(k => k.Path));
        var next = restarted.IdentityStore.CreateAccount("42", null).PlayerId;
        Assert.True(next > first + 5000, $"new player {next}, data kept for {first + 5000}");
        Assert.Equal(0, next % 1000);
    }

    [Fact]
    public void TheBackend_NamesEveryDatabaseItSetAside()
    {
        using (new BackendServer(_folder))
        {
        }

        File.WriteAllBytes(Path.Combine(_folder, PlayerDataStore.FileName), new byte[4096]);
        File.WriteAllText(Path.Combine(_folder, ConversationStore.FileName), "not a database");
        using var backend = new BackendServer(_folder);

        Assert.Equal(
            [Path.Combine(_folder, PlayerDataStore.FileName), Path.Combine(_folder, ConversationStore.FileName)],
            backend.KeptAside.Select(k => k.Path));
    }

    /// <summary>
    /// A link (to a device, to a file elsewhere, dangling), a directory, a fifo or a 2 GB sparse file in the
    /// database's place, or a link or directory in its journal's: kept aside itself, a fresh database made in the
    /// folder, nothing left half-made, and nothing outside the folder made or written.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void ADatabaseOrJournalThatIsNoFile_IsKeptAsideItself_AndAFreshOneIsMadeInTheFolder(string companion, string shape)
    {
        Played();
        if (companion.Length == 0) File.Delete(Path0);
        var entry = Path0 + companion;
        var outside = EntryShapes.Make(entry, shape);
        var kind = DataFile.KindOf(entry);

        using (var store = new IdentityStore(_folder))
        {
            var kept = Assert.IsType<KeptAsideDatabase>(store.KeptAside);
            Assert.Equal(kind, DataFile.KindOf(kept.AsidePath + companion));
            if (shape != EntryShapes.Sparse) Assert.StartsWith(IdentityStore.FileName + companion + " is ", kept.Reason, StringComparison.Ordinal);
            store.CreateAccount("4118", null);
            Assert.Equal(1, store.Scalar("SELECT COUNT(*) FROM game_accounts"));
        }

        Assert.Equal(DataFileKind.Regular, DataFile.KindOf(Path0));
        Assert.True(DataFile.IsFree(Path0 + ".new"));
        Assert.Null(outside.Changed());
    }

    /// <summary>
    /// A database or a side file that is a hard link to a file outside the folder (another database, say) is kept
    /// aside by its name at the start, never written through: the outside file stays as it was.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("-wal")]
    [InlineData("-journal")]
    [InlineData("-shm")]
    public void ADatabaseOrSideFileThatIsAHardLink_IsKeptAside_AndTheOtherNameStaysAsItWas(string companion)
    {
        Played();
        var outsideFolder = Directory.CreateTempSubdirectory("backend-outside-").FullName;
        try
        {
            var outside = Path.Combine(outsideFolder, "other.db");
            File.Copy(Path0, outside);
            var before = File.ReadAllBytes(outside);
            if (companion.Length == 0) File.Delete(Path0);
            SystemCommand.Run("ln", outside, Path0 + companion);

            using (var store = new IdentityStore(_folder))
            {
                var kept = Assert.IsType<KeptAsideDatabase>(store.KeptAside);
                Assert.StartsWith(IdentityStore.FileName + companion + " is a hard link (2 names for one file)", kept.Reason, StringComparison.Ordinal);
                store.CreateAccount("4118", null);
            }

            Assert.Equal(before, File.ReadAllBytes(outside));
            Assert.Equal(DataFileKind.Regular, DataFile.KindOf(Path0));
        }
        finally
        {
            Directory.Delete(outsideFolder, recursive: true);
        }
    }

    /// <summary>
    /// A damaged database that cannot be moved aside (an immutable file; chattr needs root) fails the start saying
    /// so: it is neither reported as kept aside nor replaced.
    /// </summary>
    [Fact]
    public void ADamagedDatabaseThatCannotBeMovedAside_FailsTheStart_SayingSo()
    {
        Played();
        Damage(Path0, "zeroed");
        var damaged = File.ReadAllBytes(Path0);
        SystemCommand.Run("chattr", "+i", Path0);
        Exception? refused;
        try
        {
            refused = Record.Exception(() => new IdentityStore(_folder).Dispose());
        }
        finally
        {
            SystemCommand.Run("chattr", "-i", Path0);
        }

        Assert.True(refused is IOException or UnauthorizedAccessException, refused?.ToString());
        Assert.StartsWith($"{Path0} could not be moved to {Path0}{SqliteStore.DamagedSuffix}: ", refused!.Message, StringComparison.Ordinal);
        Assert.Equal(damaged, File.ReadAllBytes(Path0));
        Assert.True(DataFile.IsFree(Path0 + SqliteStore.DamagedSuffix));
    }

    public static TheoryData<string, string> Shapes()
    {
        var data = new TheoryData<string, string>();
        foreach (var shape in EntryShapes.All) data.Add(string.Empty, shape);
        foreach (var shape in new[] { EntryShapes.Outside, EntryShapes.Dangling, EntryShapes.Folder }) data.Add("-journal", shape);
        return data;
    }

    /// <summary>Another process holds the database: refused at once, saying so, not after half a minute, and the file is kept as it is.</summary>
    [Fact]
    public void ADatabaseHeldByAnotherConnection_IsRefusedAtOnce_NamingItBusy()
    {
        Played();
        var before = File.ReadAllBytes(Path0);
        using var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path0, Pooling = false }.ToString());
        holder.Open();
        using (var exclusive = holder.CreateCommand())
        {
            exclusive.CommandText = "BEGIN EXCLUSIVE";
            exclusive.ExecuteNonQuery();
        }

        var watch = System.Diagnostics.Stopwatch.StartNew();
        var refused = Assert.Throws<DatabaseUnusableException>(() => new IdentityStore(_folder).Dispose());

        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"waited {watch.Elapsed}");
        Assert.StartsWith($"the local backend's database {Path0} is busy: another process holds it (", refused.Message, StringComparison.Ordinal);
        Assert.EndsWith("stop that process, or give this run another folder with --data DIR", refused.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(Path0));
        Assert.True(DataFile.IsFree(Path0 + SqliteStore.DamagedSuffix));
    }

    /// <summary>
    /// Links put at the names of SQLite's side files while the store writes (a journal and a shared-memory file are
    /// opened by name at each write in SQLite's default modes): never followed, the outside file unchanged, every row kept.
    /// </summary>
    [Fact]
    public void LinksAtTheSideFilesNamesDuringWrites_AreNeverFollowed()
    {
        var outside = Path.Combine(Directory.CreateTempSubdirectory("backend-outside-").FullName, "outside");
        File.WriteAllText(outside, "not the backend's");
        var before = File.GetLastWriteTimeUtc(outside);
        using (var store = new IdentityStore(_folder))
        {
            foreach (var side in new[] { "-journal", "-shm" }) File.CreateSymbolicLink(Path0 + side, outside);
            for (var i = 0; i < 20; i++) store.CreateAccount("4117", null);
            Assert.Equal(20, store.Scalar("SELECT COUNT(*) FROM game_accounts"));
        }

        Assert.Equal("not the backend's", File.ReadAllText(outside));
        Assert.Equal(before, File.GetLastWriteTimeUtc(outside));
        foreach (var side in new[] { "-journal", "-shm" }) File.Delete(Path0 + side);
        using var again = new IdentityStore(_folder);
        Assert.Null(again.KeptAside);
        Assert.Equal(20, again.Scalar("SELECT COUNT(*) FROM game_accounts"));
    }

    // A sort bigger than the page cache spills to files SQLite makes in the temporary folder (removed at once, so only
    // an open descriptor shows them); a store's temporary data stays in memory, never outside its folder.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALargeSortWithoutAnIndex_OpensNoTemporaryFile(bool onDisk)
    {
        using var store = new IdentityStore(onDisk ? _folder : null);
        store.Execute("CREATE TABLE spill(v BLOB)");
        store.Execute("WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 20000) INSERT INTO spill SELECT randomblob(1024) FROM n");
        var opened = new List<string>();

        store.Rows("SELECT v FROM spill ORDER BY v", reader =>
        {
            if (opened.Count == 0) opened.Add(string.Join(", ", OpenFilesOutside(_folder)));
            return 0;
        });

        Assert.Equal("", opened.Single());
        Assert.Equal(2, store.Scalar("PRAGMA temp_store"));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The files this process holds open that SQLite made for temporary data, anywhere but under the folder.
    private static IEnumerable<string> OpenFilesOutside(string folder) =>
        new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos()
            .Select(fd => fd.LinkTarget ?? "")
            .Where(target => target.Contains("etilqs_", StringComparison.Ordinal) && !target.StartsWith(folder + "/", StringComparison.Ordinal));

    // A database holding a few accounts, closed.
    private void Played()
    {
        using var store = new IdentityStore(_folder);
        store.CreateAccount("4117", null);
    }

    private static void Damage(string path, string damage)
    {
        var length = (int)new FileInfo(path).Length;
        var bytes = File.ReadAllBytes(path);
        var random = new Random(7);
        switch (damage)
        {
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "zeroed":
                File.WriteAllBytes(path, new byte[length]);
                break;
            case "random":
                File.WriteAllBytes(path, random.GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), length));
                break;
            case "torn":
                File.WriteAllBytes(path, bytes[..(length / 2 + 100)]);
                break;
            case "freelist miscounted":
                // Every page reads; only the quick check sees the header's count of free pages is wrong.
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(36), 5);
                File.WriteAllBytes(path, bytes);
                break;
            default:
                // The header stays; every page after the first is noise.
                random.NextBytes(bytes.AsSpan(4096));
                File.WriteAllBytes(path, bytes);
                break;
        }
    }
}
