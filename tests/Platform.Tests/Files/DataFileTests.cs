/*
 * Covers reading, opening to write and moving aside through DataFile when a name may hold
 * something other than a small regular file. EntryShapes.Make sets up the entry, a refusal arrives
 * as a DataFileException whose Shape says what stood there, and Changed() confirms that the
 * outside target was not touched. The calls differ in strictness: ReadAll accepts a file that has
 * a second name, while ReadOwn and the opens that write in place refuse it. Some cases run mkfifo,
 * ln, python3 or chattr, so they need a system that has those commands.
 */
using Platform.Files;

namespace Platform.Tests.Files;

public sealed class DataFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("datafile-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string PathOf(string name) => Path.Combine(_folder, name);

    /// <summary>
    /// The table holds the seven shapes in EntryShapes.All. The hard link is not among them because
    /// ReadAll accepts it, as the ReadOwn test shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(EntryShapes.Data), MemberType = typeof(EntryShapes))]
    public void ReadAll_AnEntryThatIsNoSmallRegularFile_IsRefusedWithItsShape_AndNothingOutsideChanges(string shape)
    {
        var path = PathOf("record.json");
        var outside = EntryShapes.Make(path, shape);

        var refused = Assert.Throws<DataFileException>(() => DataFile.ReadAll(path));

        Assert.Equal(path, refused.Path);
        Assert.Contains(path, refused.Message, StringComparison.Ordinal);
        // The last arm serves the four link shapes: to /dev/zero, to /dev/urandom, to an outside
        // file and to nothing. The sparse file's length is 2 * 1024 * 1024 * 1024 = 2147483648,
        // and the default bound is 4 * 1024 * 1024 = 4194304.
        var expected = shape switch
        {
            EntryShapes.Folder => "is a directory",
            EntryShapes.Sparse => "holds 2147483648 bytes, more than the 4194304 it can hold",
            EntryShapes.Fifo => "is not a regular file",
            _ => "is a symbolic link",
        };
        Assert.StartsWith(expected, refused.Shape, StringComparison.Ordinal);
        Assert.Null(outside.Changed());
    }

    [Fact]
    public void ReadAll_ARegularFileWithinTheBound_GivesItsBytes_AndOneAboveIsRefused()
    {
        var path = PathOf("record.json");
        File.WriteAllBytes(path, [1, 2, 3, 4]);

        // The limit is inclusive: 4 bytes pass with a limit of 4 and are refused with 3.
        Assert.Equal([1, 2, 3, 4], DataFile.ReadAll(path, limit: 4));
        Assert.Throws<DataFileException>(() => DataFile.ReadAll(path, limit: 3));
        // A missing file gives the runtime's own exception, so callers can tell "not there" from
        // "there but unfit".
        Assert.Throws<FileNotFoundException>(() => DataFile.ReadAll(PathOf("none.json")));
    }

    [Fact]
    public void ReadOwn_ASecondNameOfAFileElsewhere_IsRefused_WhereReadAllReadsIt()
    {
        var path = PathOf("record.json");
        var outside = EntryShapes.Make(path, EntryShapes.HardLink);

        Assert.Equal("{}\n"u8.ToArray(), DataFile.ReadAll(path));
        var refused = Assert.Throws<DataFileException>(() => DataFile.ReadOwn(path));

        Assert.StartsWith("is a hard link (2 names for one file)", refused.Shape, StringComparison.Ordinal);
        // With the outside name gone the file has one name left, so ReadOwn now accepts the very
        // same bytes.
        File.Delete(outside.Path);
        Assert.Equal("{}\n"u8.ToArray(), DataFile.ReadOwn(path));
    }

    [Fact]
    public void ReadAll_ThroughALinkedFolder_ReadsTheFile()
    {
        var linked = PathOf("linked");
        // Only the last part of the path may not be a link; a linked folder above it is followed.
        Directory.CreateSymbolicLink(linked, Directory.CreateDirectory(PathOf("real")).FullName);
        File.WriteAllText(PathOf("real/record.json"), "{}");

        Assert.Equal("{}"u8.ToArray(), DataFile.ReadAll(Path.Combine(linked, "record.json")));
    }

    [Theory]
    [InlineData(EntryShapes.Outside)]
    [InlineData(EntryShapes.Dangling)]
    [InlineData(EntryShapes.Zero)]
    [InlineData(EntryShapes.Folder)]
    [InlineData(EntryShapes.Fifo)]
    public void OpenOrCreate_ALinkOrNoFile_IsRefused_AndNothingOutsideIsMadeOrTruncated(string shape)
    {
        var path = PathOf("player.lock");
        var outside = EntryShapes.Make(path, shape);

        // Dispose runs only if the open succeeds, and then keeps a failing test from leaving the
        // file open.
        Assert.Throws<DataFileException>(() => DataFile.OpenOrCreate(path, UnixFileMode.UserRead | UnixFileMode.UserWrite).Dispose());

        Assert.Null(outside.Changed());
    }

    /// <summary>
    /// A file opened to write in place that has another name (a hard link planted from outside the folder) is
    /// refused before a byte is written, as is a socket under the name; a read of a hard-linked file is no write.
    /// </summary>
    [Theory]
    [InlineData("append")]
    [InlineData("open or create")]
    public void AnOpenToWriteInPlace_OfAHardLinkOrASocket_IsRefused_AndTheOtherNameStaysAsItWas(string open)
    {
        var path = PathOf("queue.txt");
        var outside = OutsideTarget.MakeFile("12345");
        // Without -s, ln makes a second name for the same file, which works only while both
        // folders are on one file system.
        SystemCommand.Run("ln", outside.Path, path);
        Action<string> write = open == "append"
            ? p => DataFile.OpenAppend(p).Dispose()
            : p => DataFile.OpenOrCreate(p, UnixFileMode.UserRead | UnixFileMode.UserWrite).Dispose();

        var refused = Assert.Throws<DataFileException>(() => write(path));

        Assert.StartsWith("is a hard link (2 names for one file)", refused.Shape, StringComparison.Ordinal);
        // UnfitToWrite reports the same text that the exception carries, while Unfit, which judges
        // for reading, gives null for a hard link.
        Assert.Equal(refused.Shape, DataFile.UnfitToWrite(path));
        Assert.Null(DataFile.Unfit(path));
        Assert.Equal("12345"u8.ToArray(), DataFile.ReadAll(path));
        Assert.Null(outside.Changed());

        var socket = PathOf("socket");
        EntryShapes.Make(socket, EntryShapes.Socket);
        Assert.StartsWith("is not a regular file", Assert.Throws<DataFileException>(() => write(socket)).Shape, StringComparison.Ordinal);
        Assert.StartsWith("is not a regular file", Assert.Throws<DataFileException>(() => DataFile.ReadAll(socket)).Shape, StringComparison.Ordinal);
    }

    /// <summary>
    /// A move the system refuses (the folder made immutable; chattr needs root, tests/README.md) is told: the try
    /// gives false with the failure and the name stays; the throwing form throws.
    /// </summary>
    [Fact]
    public void KeepingAside_InAFolderThatRefusesTheMove_FailsAndSaysSo()
    {
        var folder = Directory.CreateDirectory(PathOf("fixed")).FullName;
        var path = Path.Combine(folder, "record.json");
        File.CreateSymbolicLink(path, "/dev/zero");
        // The immutable flag stops renames in the folder even for root, whom ordinary permissions
        // would not hold back.
        SystemCommand.Run("chattr", "+i", folder);
        try
        {
            Assert.False(DataFile.TryKeepAside(path, ".damaged", out var aside, out var failure));
            Assert.Null(aside);
            Assert.NotNull(failure);
            // Either of two exception types will do, and Assert.Throws accepts only one exact
            // type, so the exception is recorded and checked by hand.
            var thrown = Record.Exception(() => DataFile.KeepAside(path, ".damaged"));
            Assert.True(thrown is IOException or UnauthorizedAccessException, thrown?.ToString());
        }
        finally
        {
            // The flag has to come off even when an assertion fails, or Dispose could not delete
            // the folder.
            SystemCommand.Run("chattr", "-i", folder);
        }

        Assert.Equal(DataFileKind.SymbolicLink, DataFile.KindOf(path));
        Assert.True(DataFile.IsFree(path + ".damaged"));
    }

    [Theory]
    [InlineData("file", DataFileKind.Regular)]
    [InlineData(EntryShapes.Folder, DataFileKind.Directory)]
    [InlineData(EntryShapes.Dangling, DataFileKind.SymbolicLink)]
    [InlineData(EntryShapes.Zero, DataFileKind.SymbolicLink)]
    [InlineData(EntryShapes.Fifo, DataFileKind.Other)]
    [InlineData("none", DataFileKind.Missing)]
    public void KindOf_TellsTheEntryItself(string shape, DataFileKind kind)
    {
        var path = PathOf("entry");
        // "file" and "none" are words of this test only; Make would throw an ArgumentException for
        // them.
        if (shape == "file") File.WriteAllText(path, "x");
        else if (shape != "none") EntryShapes.Make(path, shape);

        Assert.Equal(kind, DataFile.KindOf(path));
        // Any entry makes the name taken, a dangling link too, although there is nothing behind
        // it.
        Assert.Equal(kind == DataFileKind.Missing, DataFile.IsFree(path));
    }

    [Theory]
    [InlineData(EntryShapes.Folder)]
    [InlineData(EntryShapes.Outside)]
    [InlineData(EntryShapes.Dangling)]
    public void MoveAside_MovesTheEntryItself(string shape)
    {
        var path = PathOf("entry");
        var outside = EntryShapes.Make(path, shape);

        DataFile.MoveAside(path, path + ".damaged");

        Assert.True(DataFile.IsFree(path));
        // A link must arrive as a link: moving or copying its target instead would show up here as
        // another kind, or below as a change outside.
        Assert.Equal(shape == EntryShapes.Folder ? DataFileKind.Directory : DataFileKind.SymbolicLink, DataFile.KindOf(path + ".damaged"));
        Assert.Null(outside.Changed());
    }
}
