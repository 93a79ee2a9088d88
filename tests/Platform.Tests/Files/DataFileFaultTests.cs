/*
 * Checks what DataFile does when single disk calls fail, with a FailingDisk put over a temporary
 * folder and armed with a DiskFault. A test sets up its files, arms the disk, makes DataFile
 * calls, then compares the exception, the bytes left behind and the refusals listed in Refused. A
 * fault is narrowed by operation, by the count at which it starts and by whether it lasts. Recover
 * or disposal ends it, so the tests that go on to a working disk call one of these first.
 */
using System.Text;
using Platform.Files;

namespace Platform.Tests.Files;

/// <summary>The failing disk the property rigs put under a folder: each call fails as the system would fail it, and only there.</summary>
public sealed class DataFileFaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets a folder of its own and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tavrel-faults-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("Open", FailingDisk.NoSpace)]
    [InlineData("Write", FailingDisk.NoSpace)]
    [InlineData("Flush", FailingDisk.InputOutput)]
    [InlineData("Close", FailingDisk.NoSpace)]
    [InlineData("Rename", FailingDisk.Denied)]
    public void Replace_ThatTheDiskRefusesAtAnyCall_Throws_WithTheErrno_AndLeavesTheOldFileAlone(string call, int errno)
    {
        var operation = Enum.Parse<DataFileOperation>(call);
        var path = Path.Combine(_root, "record.json");
        File.WriteAllText(path, "old");
        using var disk = new FailingDisk(_root);
        // The 1 makes the first matching call fail, and Lasting: false lets later ones through,
        // which is why one refusal is expected below.
        disk.Arm(new DiskFault(new HashSet<DataFileOperation> { operation }, 1, errno, Lasting: false));

        var refused = Assert.Throws<IOException>(() => DataFile.Replace(path, path + ".tmp", Encoding.UTF8.GetBytes("new")));

        Assert.Equal(errno, refused.HResult);
        // Callers that tell a refused access from a failed write look for it inside.
        Assert.Equal(errno == FailingDisk.Denied, refused.InnerException is UnauthorizedAccessException);
        Assert.Equal("old", File.ReadAllText(path));
        // Whichever step failed, Replace must leave no temporary file; for the later steps that
        // means removing one it had already made.
        Assert.False(Path.Exists(path + ".tmp"));
        Assert.Single(disk.Refused);
    }

    [Fact]
    public void AStreamWhoseCloseFails_IsClosedAllTheSame_AndWhatItWroteBeforeStays()
    {
        var path = Path.Combine(_root, "batch.txt");
        using var disk = new FailingDisk(_root);
        // Narrowed to Close, the fault lets the creation and the write through, so the first call
        // to fail is the close itself.
        disk.Arm(DiskFault.Full(1, lasting: true) with { Operations = new HashSet<DataFileOperation> { DataFileOperation.Close } });

        var stream = DataFile.CreateNew(path);
        stream.Write("line\n"u8);
        var refused = Assert.Throws<IOException>(stream.Dispose);

        Assert.Equal(FailingDisk.NoSpace, refused.HResult);
        // Closed once: a second dispose has no close left to fail.
        stream.Dispose();
        Assert.Single(disk.Refused);
        Assert.Equal("line\n", File.ReadAllText(path));
        // The fault is still armed here, but a delete is not among its operations and goes
        // through.
        DataFile.Delete(path);
        Assert.False(Path.Exists(path));
    }

    [Fact]
    public void ARefusedWrite_PutsDownPartOfItsBytes_AsADiskFillingMidWriteDoes()
    {
        var path = Path.Combine(_root, "batch.txt");
        using var disk = new FailingDisk(_root);
        // Counting starts at the first write: that one succeeds, and the second and all later ones
        // fail.
        disk.Arm(DiskFault.Full(2, lasting: true) with { Operations = new HashSet<DataFileOperation> { DataFileOperation.Write } });

        using (var stream = DataFile.OpenAppend(path))
        {
            stream.Write("first\n"u8);
            Assert.Throws<IOException>(() => stream.Write("second\n"u8));
            Assert.Throws<IOException>(() => stream.Write("third\n"u8));
        }

        // Of the 7 bytes of "second\n" the first refused write leaves 3, "sec"; the next refused
        // write leaves none of "third\n".
        Assert.Equal("first\nsec", File.ReadAllText(path));
        Assert.Equal(2, disk.Refused.Count);
    }

    [Fact]
    public void FolderCalls_AreRefused_UnderTheFolderOnly_UntilTheDiskComesBack()
    {
        var inside = Path.Combine(_root, "inside");
        var elsewhere = Directory.CreateTempSubdirectory("tavrel-faults-elsewhere-").FullName;
        try
        {
            using var disk = new FailingDisk(inside);
            Directory.CreateDirectory(inside);
            File.WriteAllText(Path.Combine(inside, "a.txt"), "a");
            disk.Arm(DiskFault.Broken(1, lasting: true));

            Assert.Throws<IOException>(() => DataFile.MakeFolder(Path.Combine(inside, "queue")));
            Assert.Throws<IOException>(() => DataFile.Entries(Path.Combine(inside)));
            Assert.Throws<IOException>(() => DataFile.Delete(Path.Combine(inside, "a.txt")));
            Assert.Throws<IOException>(() => DataFile.MoveOver(Path.Combine(inside, "a.txt"), Path.Combine(inside, "b.txt")));
            // The lasting fault is still armed, so these two calls succeed only because their
            // paths lie outside the disk's folder.
            DataFile.MakeFolder(Path.Combine(elsewhere, "queue"));
            DataFile.Replace(Path.Combine(elsewhere, "b.txt"), Path.Combine(elsewhere, "b.tmp"), "b"u8);

            disk.Recover();
            DataFile.MakeFolder(Path.Combine(inside, "queue"));
            DataFile.Delete(Path.Combine(inside, "a.txt"));
            // Only the new folder is listed: a.txt is deleted after the recovery, and the refused
            // move left no b.txt.
            Assert.Equal([Path.Combine(inside, "queue")], DataFile.Entries(inside));
        }
        finally
        {
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    [Fact]
    public void AnUnreadableDisk_RefusesWholeReadsAndOpensForReading_UnderItsFolderOnly()
    {
        var path = Path.Combine(_root, "batch.txt");
        File.WriteAllText(path, "line\n");
        using var disk = new FailingDisk(_root);
        disk.Arm(DiskFault.Unreadable(FailingDisk.InputOutput));

        Assert.Equal(FailingDisk.InputOutput, Assert.Throws<IOException>(() => DataFile.ReadAll(path)).HResult);
        Assert.Equal(FailingDisk.InputOutput, Assert.Throws<IOException>(() => DataFile.OpenRead(path)).HResult);
        disk.Recover();
        using var stream = DataFile.OpenRead(path);
        // ReadByte gives -1 at the end of a file, which casts to 255, so an empty read would fail
        // here too.
        Assert.Equal((byte)'l', (byte)stream.ReadByte());
    }

    [Fact]
    public void AFaultEnds_WithItsDisposal_AndNeverReachesAFolderWhoseNameOnlyBeginsLikeItsOwn()
    {
        var inside = Directory.CreateDirectory(Path.Combine(_root, "queue")).FullName;
        // "queue2" starts with "queue", so a bare comparison of path prefixes would wrongly put
        // the sibling under the fault.
        var sibling = Directory.CreateDirectory(Path.Combine(_root, "queue2")).FullName;
        File.WriteAllText(Path.Combine(inside, "a.tmp"), "leftover");
        // Not a using declaration, because the disposal halfway through the test is what ends the
        // fault.
        var disk = new FailingDisk(inside);
        disk.Arm(DiskFault.Broken(1, lasting: true));

        DataFile.Replace(Path.Combine(sibling, "b.txt"), Path.Combine(sibling, "b.tmp"), "b"u8);
        // A leftover at a temporary name that the disk will not remove refuses the write.
        Assert.Throws<IOException>(() => DataFile.CreateNew(Path.Combine(inside, "a.tmp")));
        disk.Dispose();

        using (DataFile.CreateNew(Path.Combine(inside, "a.tmp")))
        {
        }

        Assert.Equal("b", File.ReadAllText(Path.Combine(sibling, "b.txt")));
        // The one refusal is the removal of the leftover: CreateNew clears the name first and
        // throws when it cannot. The second CreateNew, after the disposal, adds nothing.
        Assert.Equal(["Delete " + Path.Combine(inside, "a.tmp") + " 5"], disk.Refused);
    }
}
