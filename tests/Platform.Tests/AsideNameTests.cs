/*
 * Checks the name AsideName.FirstFree picks for a file moved out of the way. Each case fills a
 * fresh temporary folder from a short list of items, asks for a free name and compares full paths.
 * xUnit builds a new instance for each case, so cases never see one another's files, and Dispose
 * removes the folder.
 */
namespace Platform.Tests;

public sealed class AsideNameTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("platform-aside-").FullName;

    private string File0 => Path.Combine(_folder, "store.db");

    [Theory]
    [InlineData("", "_", "store.db.damaged")]
    [InlineData("file:store.db.damaged", "_", "store.db.damaged_2")]
    [InlineData("file:store.db.damaged file:store.db.damaged_2", "_", "store.db.damaged_3")]
    // A gap is filled: the first free name, not the one after the highest.
    [InlineData("file:store.db.damaged file:store.db.damaged_3", "_", "store.db.damaged_2")]
    [InlineData("folder:store.db.damaged", "_", "store.db.damaged_2")]
    [InlineData("file:store.db.damaged-wal", "_", "store.db.damaged_2")]
    [InlineData("file:store.db.damaged", ".", "store.db.damaged.2")]
    public void FirstFree_SkipsEveryNameAFileFolderOrCompanionHolds(string existing, string separator, string expected)
    {
        foreach (var item in existing.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first colon, so "folder:store.db.damaged" becomes kind "folder" and
            // that name. An item without a colon throws here, because IndexOf gives -1.
            var (kind, name) = (item[..item.IndexOf(':')], item[(item.IndexOf(':') + 1)..]);
            if (kind == "folder") Directory.CreateDirectory(Path.Combine(_folder, name));
            else File.WriteAllText(Path.Combine(_folder, name), "kept");
        }

        // The suffixes count as part of a name: with just store.db.damaged-wal on disk,
        // store.db.damaged is already taken and the answer is store.db.damaged_2.
        Assert.Equal(Path.Combine(_folder, expected), AsideName.FirstFree(File0, ".damaged", separator, ["-wal", "-shm"]));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
