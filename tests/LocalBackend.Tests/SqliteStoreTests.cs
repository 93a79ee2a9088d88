using LocalBackend.Conversation;
using LocalBackend.Identity;
using LocalBackend.PlayerServices;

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

    public void Dispose() => Directory.Delete(_folder, recursive: true);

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
