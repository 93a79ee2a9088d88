/*
 * Runs the DataFile calls that make, list, delete and move folders and entries while links, fifos
 * or plain files stand in the way. EntryShapes.Make puts a shape at a name and returns the
 * OutsideTarget behind it, which lies in a separate temporary folder. After the call, Changed()
 * gives null when that target's hash, write time and folder contents are as before. For shapes
 * with nothing outside, Make returns OutsideTarget.None, whose Changed() is null in any case, so
 * there the exception or the entry's kind carries the test.
 */
using Platform.Files;

namespace Platform.Tests.Files;

/// <summary>The folder and entry calls hold the name's own entry: a link there is removed or refused, never followed.</summary>
public sealed class DataFileFolderTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("datafile-folders-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string PathOf(string name) => Path.Combine(_folder, name);

    [Theory]
    [InlineData(EntryShapes.Outside, "is a symbolic link")]
    [InlineData(EntryShapes.Dangling, "is a symbolic link")]
    [InlineData(EntryShapes.Fifo, "is not a regular file (a device, a fifo or a socket)")]
    [InlineData(EntryShapes.Sparse, "is a file, not a folder")]
    public void MakeFolder_OverAnEntryThatIsNoFolder_IsRefused_AndNothingOutsideIsMade(string shape, string said)
    {
        var path = PathOf("queue");
        var outside = EntryShapes.Make(path, shape);

        var refused = Assert.Throws<DataFileException>(() => DataFile.MakeFolder(path));

        Assert.Equal(said, refused.Shape);
        // For the dangling link this means that nothing has appeared at the name it points to,
        // whose folder must still be empty.
        Assert.Null(outside.Changed());
    }

    [Fact]
    public void MakeFolder_MakesTheMissingFoldersWithTheMode_KeepsOneThere_AndTakesALinkOnlyWhenAllowed()
    {
        var path = PathOf("a/b/keys");
        var mode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

        DataFile.MakeFolder(path, mode);
        // The second call meets the folder made by the first and must accept it without throwing.
        DataFile.MakeFolder(path, mode);

        Assert.True(DataFile.IsFolder(path));
        // Unix modes do not exist on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows()) Assert.Equal(mode, File.GetUnixFileMode(path));
        var linked = PathOf("linked");
        Directory.CreateSymbolicLink(linked, path);
        Assert.Throws<DataFileException>(() => DataFile.MakeFolder(linked));
        DataFile.MakeFolder(linked, linkAllowed: true);
        // An allowed link is accepted as it is: it must still be a link, not be replaced by a real
        // folder.
        Assert.Equal(DataFileKind.SymbolicLink, DataFile.KindOf(linked));
    }

    [Theory]
    [InlineData(EntryShapes.Outside)]
    [InlineData(EntryShapes.Dangling)]
    [InlineData(EntryShapes.Zero)]
    [InlineData(EntryShapes.Fifo)]
    [InlineData(EntryShapes.HardLink)]
    public void Delete_RemovesTheEntryItself_NeverWhatItPointsAt(string shape)
    {
        var path = PathOf("batch.txt");
        var outside = EntryShapes.Make(path, shape);

        DataFile.Delete(path);
        // Deleting a name that is already free must be silent, so callers need no check
        // beforehand.
        DataFile.Delete(path);

        Assert.True(DataFile.IsFree(path));
        // For the hard link, removing this name must leave the other name with the same bytes and
        // write time.
        Assert.Null(outside.Changed());
    }

    [Fact]
    public void DeleteFolder_RemovesALinkAtTheName_AndLinksInside_LeavingTheirTargets()
    {
        // Make also creates the folder "elsewhere", which both links below point to.
        var target = EntryShapes.Make(PathOf("elsewhere/record.json"), EntryShapes.Outside);
        var linkedFolder = PathOf("linked");
        Directory.CreateSymbolicLink(linkedFolder, PathOf("elsewhere"));
        var tree = PathOf("tree");
        Directory.CreateDirectory(Path.Combine(tree, "inner"));
        Directory.CreateSymbolicLink(Path.Combine(tree, "inner", "out"), PathOf("elsewhere"));
        File.WriteAllText(Path.Combine(tree, "file"), "x");

        // The tree is not empty, so without recursive it is refused and must stay for the
        // recursive call below. Assert.Throws wants the exact type, here a plain IOException.
        Assert.Throws<IOException>(() => DataFile.DeleteFolder(tree));
        DataFile.DeleteFolder(linkedFolder, recursive: true);
        DataFile.DeleteFolder(tree, recursive: true);

        Assert.True(DataFile.IsFree(linkedFolder));
        Assert.True(DataFile.IsFree(tree));
        Assert.True(DataFile.IsFolder(PathOf("elsewhere")));
        Assert.Null(target.Changed());
        File.WriteAllText(PathOf("plain"), "x");
        Assert.Throws<DataFileException>(() => DataFile.DeleteFolder(PathOf("plain")));
    }

    [Fact]
    public void Entries_ListsWhatTheFolderHolds_WithinItsBound_AndRefusesALinkedFolder()
    {
        var folder = PathOf("queue");
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        File.WriteAllText(Path.Combine(folder, "a.key"), "");
        File.WriteAllText(Path.Combine(folder, "b.txt"), "");
        var linked = PathOf("linked");
        Directory.CreateSymbolicLink(linked, folder);

        // Full paths come back, subfolders included; the test sorts the names so that it does not
        // depend on the order of the listing.
        Assert.Equal(["a.key", "b.txt", "sub"], DataFile.Entries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal([Path.Combine(folder, "a.key")], DataFile.Entries(folder, "*.key"));
        // Three entries against a limit of 2: the call throws instead of returning a shortened
        // list.
        Assert.StartsWith("holds more than the 2 entries", Assert.Throws<DataFileException>(() => DataFile.Entries(folder, limit: 2)).Shape, StringComparison.Ordinal);
        Assert.Equal("is a symbolic link", Assert.Throws<DataFileException>(() => DataFile.Entries(linked)).Shape);
        // A missing folder is told apart from an empty one by the runtime's own exception.
        Assert.Throws<DirectoryNotFoundException>(() => DataFile.Entries(PathOf("none")));
    }

    [Theory]
    [InlineData(EntryShapes.Outside)]
    [InlineData(EntryShapes.HardLink)]
    public void MoveOver_ReplacesTheEntryAtTheTarget_NeverWritingThroughIt(string shape)
    {
        var from = PathOf("given-up.txt");
        File.WriteAllText(from, "jobs");
        var to = PathOf("given-up.older.txt");
        var outside = EntryShapes.Make(to, shape);

        DataFile.MoveOver(from, to);

        Assert.True(DataFile.IsFree(from));
        Assert.Equal(DataFileKind.Regular, DataFile.KindOf(to));
        Assert.Equal("jobs", File.ReadAllText(to));
        // Writing through the link or the shared file would have turned the outside text into
        // "jobs"; a move only replaces the name.
        Assert.Null(outside.Changed());
    }
}
