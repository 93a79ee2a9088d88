/*
 * Checks FileSystemInMemory, a file system kept in nested dictionaries: a directory is a
 * dictionary and a file is a byte array, each stored under its name. The tests work through its
 * Directory and File parts and in places look into _root to see what was stored. Relative paths
 * resolve against a current directory, which is the root unless the constructor is given another.
 * Much of the suite pins exception types and exact messages, so rewording a message breaks tests.
 */
using Assert = Xunit.Assert;
using System.Text;
using Wevra.Core.Util;

namespace Wevra.Tests.Core;

public class FileSystemInMemoryTests
{
    private static readonly string S = FileSystemInMemory.Separator;
    /// <summary>
    /// Shared with the file system under test, so a test can inspect the stored tree or open a
    /// second file system over it. xUnit creates a new instance for each test, so nothing carries
    /// over.
    /// </summary>
    private readonly Dictionary<string, object> _root = new();
    private readonly FileSystemInMemory _fs;

    public FileSystemInMemoryTests()
    {
        _fs = new FileSystemInMemory(_root);
    }

    [Fact]
    public void CreateDirectory_MakesEveryLevel_AndListingJoinsTheGivenPath()
    {
        _fs.Directory.CreateDirectory(Path.Combine("a", "b", "c"));
        // The listing is relative because the argument was: "a" gives a/b. GetFiles differs and
        // returns absolute paths.
        Assert.Equal(new[] { Path.Combine("a", "b") }, _fs.Directory.GetDirectories("a"));
        Assert.True(_fs.Directory.Exists(S));
        Assert.True(_fs.Directory.Exists(S + Path.Combine("a", "b", "c")));
        Assert.False(_fs.Directory.Exists("x"));
        Assert.IsType<Dictionary<string, object>>(((Dictionary<string, object>)_root["a"])["b"]);
    }

    [Fact]
    public void GetFiles_GivesAbsolutePathsOfFilesOnly_InTheDirectorysOrder()
    {
        _fs.Directory.CreateDirectory(Path.Combine("d", "sub"));
        // "2.txt" is written before "1.txt" to show that the listing keeps the order of creation
        // and does not sort. The subdirectory must not appear in it.
        _fs.File.WriteAllText(Path.Combine("d", "2.txt"), "two");
        _fs.File.WriteAllText(Path.Combine("d", "1.txt"), "one");
        Assert.Equal(new[] { S + Path.Combine("d", "2.txt"), S + Path.Combine("d", "1.txt") }, _fs.Directory.GetFiles("d"));
    }

    [Fact]
    public void Listing_AMissingDirectory_FailsWithDirectoryNotFound()
    {
        var e = Assert.Throws<DirectoryNotFoundException>(() => _fs.Directory.GetDirectories("missing"));
        Assert.Equal("The specified path is not found or is invalid (for example, it is on an unmapped drive).", e.Message);
        Assert.Throws<DirectoryNotFoundException>(() => _fs.Directory.GetFiles("missing"));
    }

    [Fact]
    public void WriteAllText_NeedsTheParentDirectory_AndReadsBackTheSameText()
    {
        var path = Path.Combine("docs", "note.txt");
        // Writing does not create missing parents, so the directory has to be made first.
        Assert.Throws<DirectoryNotFoundException>(() => _fs.File.WriteAllText(path, "x"));

        _fs.Directory.CreateDirectory("docs");
        _fs.File.WriteAllText(path, "héllo\n");
        Assert.Equal("héllo\n", _fs.File.ReadAllText(path));
        // The text is stored as UTF-8 with no byte order mark in front.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo\n"), _fs.File.ReadAllBytes(path));
    }

    [Fact]
    public void WriteAllBytes_StoresTheArrayItself()
    {
        var bytes = new byte[] { 1, 2, 3 };
        _fs.File.WriteAllBytes("f", bytes);
        // The array is kept, not copied, so a caller who changes it later changes the file.
        // Reading returns that same array too.
        Assert.Same(bytes, _root["f"]);
        Assert.Same(bytes, _fs.File.ReadAllBytes(S + "f"));
    }

    [Fact]
    public void ADirectoryPath_IsNoFile()
    {
        _fs.Directory.CreateDirectory("dir");
        // Exists just answers false for a directory, while reading, deleting and writing throw.
        Assert.False(_fs.File.Exists("dir"));
        Assert.Equal("path specified a directory.", Assert.Throws<UnauthorizedAccessException>(() => _fs.File.ReadAllBytes("dir")).Message);
        Assert.Equal("path specified a directory.", Assert.Throws<UnauthorizedAccessException>(() => _fs.File.Delete("dir")).Message);
        Assert.Throws<UnauthorizedAccessException>(() => _fs.File.WriteAllBytes("dir", new byte[1]));
    }

    [Fact]
    public void AFileOnTheWay_IsAnError()
    {
        _fs.File.WriteAllText("f", "x");
        // Exists throws here instead of answering false, because a file stands where the path
        // needs a directory.
        var e = Assert.Throws<IOException>(() => _fs.Directory.Exists(Path.Combine("f", "sub")));
        Assert.Equal("The directory specified by path is a file", e.Message);
    }

    [Fact]
    public void DeleteDirectory_RefusesANonEmptyOneUnlessRecursive()
    {
        _fs.Directory.CreateDirectory("d");
        _fs.File.WriteAllText(Path.Combine("d", "f"), "x");

        // Without the recursive argument a directory must be empty to be deleted.
        var e = Assert.Throws<IOException>(() => _fs.Directory.Delete("d"));
        Assert.Equal("The directory specified by path is not empty.", e.Message);

        _fs.Directory.Delete("d", true);
        Assert.False(_fs.Directory.Exists("d"));
    }

    [Fact]
    public void DeleteDirectory_OfAFileOrAMissingName_Fails()
    {
        _fs.File.WriteAllText("f", "x");
        Assert.Equal(
            "A file with the same name and location specified by path exists.",
            Assert.Throws<IOException>(() => _fs.Directory.Delete("f", true)).Message);
        Assert.Throws<DirectoryNotFoundException>(() => _fs.Directory.Delete("missing"));
    }

    [Fact]
    public void MoveDirectory_CarriesTheTree_AndChecksInOrder()
    {
        _fs.Directory.CreateDirectory(Path.Combine("src", "inner"));
        _fs.File.WriteAllText(Path.Combine("src", "inner", "f"), "x");
        _fs.Directory.CreateDirectory("taken");

        // Each refused move breaks one rule: missing source, taken destination, missing
        // destination parent. The first and last messages differ only in the final full stop.
        Assert.Equal(
            "The path specified by sourceDirName is invalid (for example, it is on an unmapped drive).",
            Assert.Throws<DirectoryNotFoundException>(() => _fs.Directory.Move("nope", "dest")).Message);
        Assert.Equal(
            "destDirName already exists. See the Note in the Remarks section.",
            Assert.Throws<IOException>(() => _fs.Directory.Move("src", "taken")).Message);
        Assert.Equal(
            "The path specified by sourceDirName is invalid (for example, it is on an unmapped drive)",
            Assert.Throws<DirectoryNotFoundException>(() => _fs.Directory.Move("src", Path.Combine("no", "dest"))).Message);

        // The refused moves must have left the source whole, or this one could not carry its file
        // along.
        _fs.Directory.Move("src", "dest");
        Assert.False(_fs.Directory.Exists("src"));
        Assert.Equal("x", _fs.File.ReadAllText(Path.Combine("dest", "inner", "f")));
    }

    [Fact]
    public void MoveDirectory_IntoItsOwnSubtree_FailsAndLosesNothing()
    {
        _fs.Directory.CreateDirectory(Path.Combine("a", "b"));
        _fs.File.WriteAllText(Path.Combine("a", "f"), "keep");
        // The destination lies inside the tree being moved. Detaching the source before this is
        // noticed would cut the whole tree off from the root.
        Assert.Throws<IOException>(() => _fs.Directory.Move("a", Path.Combine("a", "b", "c")));
        Assert.Equal("keep", _fs.File.ReadAllText(Path.Combine("a", "f")));
    }

    [Fact]
    public void MoveFile_ChecksSourceThenDestination()
    {
        _fs.File.WriteAllText("a", "A");
        _fs.File.WriteAllText("b", "B");
        // Assert.Throws wants the exact type, and a missing source is a FileLoadException here,
        // not FileNotFoundException.
        Assert.Equal("sourceFileName was not found.", Assert.Throws<FileLoadException>(() => _fs.File.Move("none", "c")).Message);
        Assert.Equal("destFileName already exists.", Assert.Throws<IOException>(() => _fs.File.Move("a", "b")).Message);

        _fs.File.Move("a", "c");
        Assert.False(_fs.File.Exists("a"));
        Assert.Equal("A", _fs.File.ReadAllText("c"));
    }

    [Fact]
    public void MoveFile_ToADestinationThatCannotBeWritten_KeepsTheSource()
    {
        _fs.File.WriteAllText("a", "A");
        // The source may be removed only once the destination has been written; the other order
        // would lose the file.
        Assert.Throws<DirectoryNotFoundException>(() => _fs.File.Move("a", Path.Combine("missing", "a")));
        Assert.Equal("A", _fs.File.ReadAllText("a"));
    }

    [Fact]
    public void DeleteFile_OfAMissingName_DoesNothing_ButAMissingParentFails()
    {
        // A missing file is ignored, but the directory that would hold it must exist.
        _fs.File.Delete("absent");
        Assert.Throws<DirectoryNotFoundException>(() => _fs.File.Delete(Path.Combine("nodir", "f")));
    }

    [Fact]
    public void CreateStream_WritesNothingUntilDisposed_ThenExactlyTheBytesWritten()
    {
        // The bytes gather in the stream and reach the tree on Dispose, so a stream that is never
        // disposed leaves no file.
        var stream = _fs.File.FileStream("out", FileMode.Create);
        stream.Write(new byte[] { 1, 2, 3 });
        Assert.False(_fs.File.Exists("out"));

        stream.Dispose();
        Assert.Equal(new byte[] { 1, 2, 3 }, _fs.File.ReadAllBytes("out"));
        // A second Dispose must neither throw nor change the stored file.
        stream.Dispose();
        Assert.Equal(new byte[] { 1, 2, 3 }, _fs.File.ReadAllBytes("out"));
    }

    [Fact]
    public void OpenStream_ReadsTheStoredBytes_ReadOnly()
    {
        _fs.File.WriteAllBytes("in", new byte[] { 9, 8 });
        using var stream = _fs.File.FileStream("in", FileMode.Open);
        Assert.False(stream.CanWrite);
        Assert.Equal(9, stream.ReadByte());
    }

    /// <summary>
    /// Create and Open are the two modes that work; these are the other four values of FileMode.
    /// </summary>
    [Theory]
    [InlineData(FileMode.Append)]
    [InlineData(FileMode.OpenOrCreate)]
    [InlineData(FileMode.CreateNew)]
    [InlineData(FileMode.Truncate)]
    public void OtherStreamModes_AreNotImplemented(FileMode mode)
    {
        Assert.Throws<NotImplementedException>(() => _fs.File.FileStream("x", mode));
    }

    [Fact]
    public void RelativePaths_AreTakenFromTheCurrentDirectory()
    {
        // A second file system over the same tree, with home as its current directory. Its "docs"
        // must show up in the first one as home/docs, and home itself is created on the way.
        var fs = new FileSystemInMemory(_root, S + "home");
        fs.Directory.CreateDirectory("docs");
        Assert.True(_fs.Directory.Exists(S + Path.Combine("home", "docs")));
        Assert.Equal(new[] { S + Path.Combine("home", "docs", "f") }, WriteAndList(fs));
    }

    /// <summary>
    /// Writes and lists through the same relative directory, so the absolute path returned shows
    /// which current directory was used.
    /// </summary>
    private static string[] WriteAndList(FileSystemInMemory fs)
    {
        fs.File.WriteAllText(Path.Combine("docs", "f"), "x");
        return fs.Directory.GetFiles("docs");
    }
}
