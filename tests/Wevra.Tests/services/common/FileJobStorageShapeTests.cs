using Platform.Files;
using Platform.Tests.Files;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

/// <summary>
/// A batch file found as a link (to a device, to a file elsewhere, dangling), a directory, a fifo or a 2 GB sparse
/// file: never read whole, the other files' jobs are loaded, new jobs go to a real file of the folder, and nothing
/// outside it is written or made.
/// </summary>
public sealed class FileJobStorageShapeTests : FileJobStorageTest
{
    [Theory]
    [MemberData(nameof(EntryShapes.Data), MemberType = typeof(EntryShapes))]
    public void ABatchFileThatIsNoFile_IsNeverReadWhole_AndTheOthersLoad(string shape)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(BatchFile(1), "kept,1\n");
        var outside = EntryShapes.Make(BatchFile(0), shape);
        var kind = DataFile.KindOf(BatchFile(0));

        var storage = Open();
        Settle(storage);
        storage.Store(J("new"));
        Settle(storage);

        Assert.Equal([J("kept", "1")], _loaded);
        Assert.Equal(DataFileKind.Regular, DataFile.KindOf(BatchFile(0)));
        if (shape == EntryShapes.Sparse)
        {
            Assert.Contains(StorageLines(LogLevel.Error), m => m.StartsWith(BatchFile(0) + " is longer than any batch of jobs", StringComparison.Ordinal));
        }
        else
        {
            var aside = Assert.Single(Directory.GetFileSystemEntries(Folder), e => Path.GetFileName(e).StartsWith(Stem + "-damaged-", StringComparison.Ordinal));
            Assert.Equal(kind, DataFile.KindOf(aside));
            Assert.Contains($"{BatchFile(0)} {(shape == EntryShapes.Folder ? "is a directory" : shape == EntryShapes.Fifo ? "is not a regular file" : "is a symbolic link")}",
                Assert.Single(StorageLines(LogLevel.Error)), StringComparison.Ordinal);
        }

        Assert.Null(outside.Changed());

        // What was kept aside is not loaded again.
        storage.Dispose();
        Settle(Open());
        Assert.DoesNotContain(StorageLines(LogLevel.Error), m => m.Contains(Stem + "-damaged-", StringComparison.Ordinal) && !m.Contains("it is kept as", StringComparison.Ordinal));
        Assert.DoesNotContain(StorageLines(LogLevel.Info), m => m.Contains("Loading jobs from file", StringComparison.Ordinal) && m.Contains(Stem + "-damaged-", StringComparison.Ordinal));
    }

    /// <summary>The storage's folder as a link to a folder elsewhere: kept aside, never written through or loaded from.</summary>
    [Fact]
    public void AFolderThatIsALink_IsKeptAside_AndNothingIsWrittenWhereItPoints()
    {
        var elsewhere = Directory.CreateDirectory(_base + "-elsewhere").FullName;
        try
        {
            File.WriteAllText(Path.Combine(elsewhere, Stem + "0.txt"), "theirs,1\n");
            Directory.CreateDirectory(_base);
            Directory.CreateSymbolicLink(Folder, elsewhere);

            var storage = Open();
            Settle(storage);
            storage.Store(J("new"));
            Settle(storage);

            Assert.Empty(_loaded);
            Assert.Equal(DataFileKind.Directory, DataFile.KindOf(Folder));
            Assert.Equal(DataFileKind.SymbolicLink, DataFile.KindOf(Folder + ".damaged"));
            Assert.Equal([Stem + "0.txt"], Directory.GetFiles(elsewhere).Select(Path.GetFileName));
            Assert.Equal("theirs,1\n", File.ReadAllText(Path.Combine(elsewhere, Stem + "0.txt")));
            Assert.Contains($"{Folder} is a symbolic link, not the folder of the queued jobs; it is kept as {Folder}.damaged.", StorageLines(LogLevel.Error));
        }
        finally
        {
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    /// <summary>
    /// The linked folder cannot be moved aside (its parent made immutable; chattr needs root): that is said, not told
    /// as kept, and nothing is written where the link points.
    /// </summary>
    [Fact]
    public void AFolderThatIsALink_AndCannotBeMovedAside_IsSaid_AndNothingIsWrittenWhereItPoints()
    {
        var elsewhere = Directory.CreateDirectory(_base + "-elsewhere").FullName;
        Directory.CreateDirectory(_base);
        Directory.CreateSymbolicLink(Folder, elsewhere);
        SystemCommand.Run("chattr", "+i", _base);
        try
        {
            var storage = Open();
            Settle(storage);
            storage.Store(J("new"));
            Settle(storage);
            storage.Dispose();

            Assert.Equal(DataFileKind.SymbolicLink, DataFile.KindOf(Folder));
            Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
            Assert.Contains($"{Folder} is a symbolic link, not the folder of the queued jobs, and could not be moved aside.", StorageLines(LogLevel.Error));
            Assert.DoesNotContain(StorageLines(LogLevel.Error), l => l.Contains("it is kept as", StringComparison.Ordinal));
        }
        finally
        {
            SystemCommand.Run("chattr", "-i", _base);
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    [Fact]
    public void AFileLongerThanAnyBatch_KeepsItsNewestLines_AndALineTooLongForAJobIsSkipped()
    {
        Directory.CreateDirectory(Folder);
        using (var file = new FileStream(BatchFile(0), FileMode.CreateNew))
        {
            // Zeros, then the newest lines at its end.
            var tail = "\na,1\r\nb,2\nc,3"u8;
            file.Position = JobFileLines.MaxBytes + 100 - tail.Length;
            file.Write(tail);
        }

        File.WriteAllText(BatchFile(1), new string('x', JobFileLines.MaxLineChars + 1) + ",t\nd,4\r");

        var storage = Open();
        Settle(storage);

        Assert.Equal([J("a", "1"), J("b", "2"), J("c", "3"), J("d", "4")], _loaded.OrderBy(j => j.Data, StringComparer.Ordinal));
        Assert.Contains(StorageLines(LogLevel.Error), m => m == $"Skipped 1 lines of {BatchFile(1)} longer than {JobFileLines.MaxLineChars} characters: no job is that long.");
    }
}
