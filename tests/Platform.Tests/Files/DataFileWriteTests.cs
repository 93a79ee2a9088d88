/*
 * Tests the writes that go through a temporary name, Replace and Copy, and the append that writes
 * in place. Place puts a link or a stray file at a name, the DataFile call runs, and the test then
 * checks the file, the temporary name and what lies outside the data folder. Everything sits under
 * _root: the data folder, the outside file and the name "missing" that dangling links point to.
 * DataFile.FlushFailure is static and shared with other tests, so a test that sets it must put it
 * back to null in a finally block.
 */
using System.Text;
using Platform.Files;

namespace Platform.Tests.Files;

/// <summary>Links and leftovers at the names a data-folder write uses: never followed, nothing outside written.</summary>
public sealed class DataFileWriteTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavrel-data-file-").FullName;

    /// <summary>
    /// Each read makes the folder if needed; CreateDirectory leaves an existing one as it is.
    /// </summary>
    private string Folder => Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;

    /// <summary>
    /// Written on first use only. Writing it on each read would restore the text just before the
    /// assertions compare it, and hide a write that went through a link.
    /// </summary>
    private string Outside
    {
        get
        {
            var path = Path.Combine(_root, "outside");
            if (!File.Exists(path)) File.WriteAllText(path, "outside");
            return path;
        }
    }

    [Theory]
    // What stands at the temporary name, and at the file's own name.
    [InlineData("link", "none")]
    [InlineData("dangling link", "none")]
    [InlineData("stray file", "file")]
    [InlineData("none", "link")]
    [InlineData("link", "link")]
    public void Replace_WhateverStandsAtTheNames_LeavesAPlainFile_AndNothingOutsideChanged(string atTemporary, string atPath)
    {
        var path = Path.Combine(Folder, "record.json");
        Place(path + ".tmp", atTemporary);
        Place(path, atPath);

        DataFile.Replace(path, path + ".tmp", Encoding.UTF8.GetBytes("new"));

        Assert.Equal("new", File.ReadAllText(path));
        // A null LinkTarget shows that the link itself was replaced by a plain file, and was not
        // written through.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.False(Path.Exists(path + ".tmp"));
        Assert.Equal("outside", File.ReadAllText(Outside));
        // Writing through the dangling link would have created this file.
        Assert.False(File.Exists(Path.Combine(_root, "missing")));
    }

    [Fact]
    public void Replace_AFolderAtTheTemporaryName_Throws_AndLeavesTheFileAndTheFolder()
    {
        var path = Path.Combine(Folder, "record.json");
        File.WriteAllText(path, "old");
        // The subfolder keeps the folder at the temporary name from being empty, so it cannot be
        // cleared away as an empty one could.
        Directory.CreateDirectory(Path.Combine(path + ".tmp", "inside"));

        var refused = Record.Exception(() => DataFile.Replace(path, path + ".tmp", Encoding.UTF8.GetBytes("new")));

        Assert.True(refused is IOException or UnauthorizedAccessException, refused?.ToString());
        Assert.Equal("old", File.ReadAllText(path));
        Assert.True(Directory.Exists(Path.Combine(path + ".tmp", "inside")));
    }

    [Fact]
    public void Replace_AFolderAtTheFilesName_Throws_AndLeavesNoTemporaryFile()
    {
        var path = Path.Combine(Folder, "record.json");
        // A file cannot be renamed over a folder, so the write has to fail and clean up its
        // temporary file.
        Directory.CreateDirectory(path);

        var refused = Record.Exception(() => DataFile.Replace(path, path + ".tmp", Encoding.UTF8.GetBytes("new")));

        Assert.True(refused is IOException or UnauthorizedAccessException, refused?.ToString());
        Assert.True(Directory.Exists(path));
        Assert.False(Path.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData("link")]
    [InlineData("stray file")]
    public void Copy_OverALinkOrALeftover_MakesAFreshFile_ItsTargetUntouched(string atCopy)
    {
        var path = Path.Combine(Folder, "record.json");
        File.WriteAllText(path, "good");
        Place(path + ".bak", atCopy);

        // The third argument is the temporary name through which the copy is written before it
        // takes the place of the .bak entry.
        DataFile.Copy(path, path + ".bak", path + ".bak.tmp");

        Assert.Equal("good", File.ReadAllText(path + ".bak"));
        Assert.Null(new FileInfo(path + ".bak").LinkTarget);
        Assert.Equal("outside", File.ReadAllText(Outside));
    }

    /// <summary>
    /// A source that is no regular file of ours (a fifo, a device, a link, a folder, a file above the bound, a second
    /// name of a file elsewhere) is
    /// refused as a read refuses it, without waiting on the fifo or reading the device; the old copy stays whole.
    /// The device node needs root (tests/README.md).
    /// </summary>
    [Theory]
    [InlineData(EntryShapes.Fifo)]
    [InlineData(EntryShapes.Device)]
    [InlineData(EntryShapes.Zero)]
    [InlineData(EntryShapes.Outside)]
    [InlineData(EntryShapes.Folder)]
    [InlineData(EntryShapes.Sparse)]
    [InlineData(EntryShapes.HardLink)]
    public void Copy_FromAnEntryThatIsNoSmallRegularFile_IsRefused_AndTheOldCopyStays(string shape)
    {
        var path = Path.Combine(Folder, "record.json");
        // The old copy can be written first because Make clears only the entry at path itself.
        File.WriteAllText(path + ".bak", "last good");
        var outside = EntryShapes.Make(path, shape);

        // The hard link is refused here as well, so the source is held to the rule of ReadOwn, not
        // to the looser one of ReadAll.
        var refused = Assert.Throws<DataFileException>(() => DataFile.Copy(path, path + ".bak", path + ".bak.tmp"));

        // The exception names the source, not the copy or its temporary name.
        Assert.Equal(path, refused.Path);
        Assert.Equal("last good", File.ReadAllText(path + ".bak"));
        Assert.False(Path.Exists(path + ".bak.tmp"));
        Assert.Null(outside.Changed());
    }

    [Fact]
    public void Copy_ThatTheDiskRefuses_LeavesTheOldCopyWhole()
    {
        var path = Path.Combine(Folder, "record.json");
        File.WriteAllText(path, "new");
        File.WriteAllText(path + ".bak", "last good");
        // The hook receives the path being flushed and returns an error number, or 0 to let the
        // flush succeed. Matching one path matters because xUnit may run other test classes at the
        // same time, and their flushes must go through.
        DataFile.FlushFailure = flushed => flushed == path + ".bak.tmp" ? 5 : 0;
        try
        {
            Assert.Throws<IOException>(() => DataFile.Copy(path, path + ".bak", path + ".bak.tmp"));
        }
        finally
        {
            DataFile.FlushFailure = null;
        }

        Assert.Equal("last good", File.ReadAllText(path + ".bak"));
        // The temporary file had been written when the flush failed, so Copy must remove it
        // itself.
        Assert.False(Path.Exists(path + ".bak.tmp"));
    }

    /// <summary>The system refuses the flush to disk (the runtime's own flush would not tell): the write fails, the old file stays.</summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(28, true)]
    [InlineData(122, true)]
    public void Replace_AFlushToDiskTheSystemRefuses_Throws_WithTheErrno_AndLeavesTheOldFile(int errno, bool diskFull)
    {
        var path = Path.Combine(Folder, "record.json");
        File.WriteAllText(path, "old");
        DataFile.FlushFailure = flushed => flushed == path + ".tmp" ? errno : 0;
        try
        {
            var refused = Assert.Throws<IOException>(() => DataFile.Replace(path, path + ".tmp", Encoding.UTF8.GetBytes("new")));

            // The number the hook returned reaches the caller unchanged as HResult, so callers can
            // tell causes apart without reading the message.
            Assert.Equal(errno, refused.HResult);
            Assert.StartsWith(path + ".tmp: could not be flushed to disk: ", refused.Message);
            // For 28 and 122 the message must speak of space or quota, and for 5 of neither.
            Assert.Equal(diskFull, refused.Message.Contains("space", StringComparison.OrdinalIgnoreCase) || refused.Message.Contains("quota", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            DataFile.FlushFailure = null;
        }

        // The flush comes before the rename, so a refused flush leaves the old file in place.
        Assert.Equal("old", File.ReadAllText(path));
        Assert.False(Path.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData("link")]
    [InlineData("dangling link")]
    public void OpenAppend_ALinkAtTheName_IsRefused_AndNothingOutsideIsWrittenOrMade(string what)
    {
        var path = Path.Combine(Folder, "side.txt");
        Place(path, what);

        // Refusing the link is the only protection here: an append writes in place and has no
        // rename that could replace the link.
        var refused = Assert.Throws<DataFileException>(() => DataFile.OpenAppend(path).Dispose());

        Assert.Equal("is a symbolic link", refused.Shape);
        Assert.Equal("outside", File.ReadAllText(Outside));
        Assert.False(File.Exists(Path.Combine(_root, "missing")));
    }

    [Fact]
    public void OpenAppend_AppendsToTheFile_OrMakesIt()
    {
        var path = Path.Combine(Folder, "side.txt");
        using (var made = DataFile.OpenAppend(path)) made.Write("a\n"u8);
        // The second open must continue after the first line; one that truncated would leave only
        // "b\n".
        using (var again = DataFile.OpenAppend(path)) again.Write("b\n"u8);

        Assert.Equal("a\nb\n", File.ReadAllText(path));
    }

    /// <summary>
    /// A recursive delete removes links as entries and does not follow them, so the links left by
    /// Place do no harm.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Sets up one entry and expects the name to be free. "none" matches no case and leaves it
    /// free, while "file" and "stray file" give the same content and differ only in how the test
    /// tables read.
    /// </summary>
    private void Place(string path, string what)
    {
        switch (what)
        {
            case "link":
                // Reading Outside also creates the target, so this link never dangles.
                File.CreateSymbolicLink(path, Outside);
                break;
            case "dangling link":
                File.CreateSymbolicLink(path, Path.Combine(_root, "missing"));
                break;
            case "stray file":
            case "file":
                File.WriteAllText(path, "stray");
                break;
        }
    }
}
