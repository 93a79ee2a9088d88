using System.Diagnostics;
using System.Globalization;
using Platform.Files;
using Platform.Tests.Files;

namespace Tavrel.Player.Tests;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavrel-lock-").FullName;

    // Only a lock held on the open file refuses the folder; what the file holds only names the holder.
    [Theory]
    [InlineData(null, false, true)]
    [InlineData("live", false, true)]
    [InlineData("1", false, true)]
    [InlineData("gone", false, true)]
    [InlineData("not a process id", false, true)]
    [InlineData("12 and more", false, true)]
    [InlineData("live", true, false)]
    [InlineData("", true, false)]
    public void TheFolder_IsTaken_UnlessAnotherOpenFileHoldsItsLock(string? left, bool held, bool taken)
    {
        var lockFile = Path.Combine(_folder, DataFolderLock.FileName);
        var heldBy = left switch
        {
            "live" => Environment.ProcessId.ToString(CultureInfo.InvariantCulture),
            "gone" => GoneProcessId().ToString(CultureInfo.InvariantCulture),
            _ => left,
        };
        if (heldBy is not null) File.WriteAllText(lockFile, heldBy);
        using var holderFile = held ? new FileStream(lockFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None) : null;

        Assert.Equal(taken, DataFolderLock.TryTake(_folder, out var folderLock, out var holder));

        using (folderLock)
        {
            if (taken)
            {
                Assert.Equal(Environment.ProcessId.ToString(CultureInfo.InvariantCulture), ReadPast(lockFile));
                // An id a run left is taken over; anything more is kept aside, not truncated.
                Assert.Equal(left is "not a process id" or "12 and more", folderLock!.KeptAside is not null);
                Assert.False(DataFolderLock.TryTake(_folder, out _, out var second));
                Assert.Equal(Environment.ProcessId, second);
            }
            else
            {
                Assert.Equal(heldBy == "" ? 0 : Environment.ProcessId, holder);
            }
        }

        Assert.Equal(!taken, File.Exists(lockFile));
    }

    /// <summary>
    /// A link in the lock file's place (to a file elsewhere, to the folder's player file, dangling) or a fifo is
    /// moved aside itself, never followed: the lock is a new file of the folder, and what the link pointed at is
    /// neither truncated, written nor made.
    /// </summary>
    [Theory]
    [InlineData(EntryShapes.Outside)]
    [InlineData(EntryShapes.Dangling)]
    [InlineData(EntryShapes.Fifo)]
    [InlineData(EntryShapes.Socket)]
    [InlineData("link to the player file")]
    [InlineData(HardLinkToAnId)]
    public void ALinkOrFifoAsTheLockFile_IsKeptAside_AndWhatItPointsAtStaysAsItWas(string shape)
    {
        var lockFile = Path.Combine(_folder, DataFolderLock.FileName);
        var playerFile = Path.Combine(_folder, "playerData.json");
        File.WriteAllText(playerFile, "{\"current_level\":7}");
        var outside = OutsideTarget.None;
        if (shape == "link to the player file") File.CreateSymbolicLink(lockFile, playerFile);
        else if (shape == HardLinkToAnId) SystemCommand.Run("ln", (outside = OutsideTarget.MakeFile("4242")).Path, lockFile);
        else outside = EntryShapes.Make(lockFile, shape);
        var kind = DataFile.KindOf(lockFile);

        var outcome = DataFolderLock.Take(_folder, out var folderLock, out _, out var reason);

        using (folderLock)
        {
            Assert.True(outcome == DataFolderLock.Outcome.Taken, reason);
            Assert.Equal(DataFileKind.Regular, DataFile.KindOf(lockFile));
            Assert.Equal(kind, DataFile.KindOf(lockFile + DataFolderLock.DamagedSuffix));
            Assert.StartsWith($"The lock file {lockFile} is ", folderLock!.KeptAside, StringComparison.Ordinal);
            Assert.EndsWith($"it is kept as {lockFile}{DataFolderLock.DamagedSuffix}", folderLock.KeptAside, StringComparison.Ordinal);
        }

        Assert.Equal("{\"current_level\":7}", File.ReadAllText(playerFile));
        Assert.Null(outside.Changed());
    }

    /// <summary>
    /// A regular file under the lock's name that holds more than an id (a copy of the player file, a hard link to
    /// it) is not truncated: it is kept aside, and the player file a hard link shares stays as it was.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALockFileHoldingMoreThanAnId_IsKeptAside_NotTruncated(bool hardLink)
    {
        var lockFile = Path.Combine(_folder, DataFolderLock.FileName);
        var playerFile = Path.Combine(_folder, "playerData.json");
        const string progress = "{\"current_level\":7}";
        File.WriteAllText(playerFile, progress);
        if (hardLink) SystemCommand.Run("ln", playerFile, lockFile);
        else File.WriteAllText(lockFile, progress);

        var outcome = DataFolderLock.Take(_folder, out var folderLock, out _, out var reason);

        using (folderLock)
        {
            Assert.True(outcome == DataFolderLock.Outcome.Taken, reason);
            Assert.Equal(progress, File.ReadAllText(lockFile + DataFolderLock.DamagedSuffix));
            var shape = hardLink ? "is a hard link (2 names for one file), so writing it would change a file elsewhere" : "holds something other than a process id";
            Assert.Equal($"The lock file {lockFile} {shape}, not the player's; " +
                $"it is kept as {lockFile}{DataFolderLock.DamagedSuffix}", folderLock!.KeptAside);
        }

        Assert.Equal(progress, File.ReadAllText(playerFile));
    }

    /// <summary>
    /// A link at the lock's name that cannot be moved aside (the folder made immutable; chattr needs root,
    /// tests/README.md) refuses the folder saying so, not as a folder in use by another run.
    /// </summary>
    [Fact]
    public void ALockLinkThatCannotBeMovedAside_RefusesTheFolder_SayingWhy()
    {
        var lockFile = Path.Combine(_folder, DataFolderLock.FileName);
        File.CreateSymbolicLink(lockFile, "/dev/zero");
        SystemCommand.Run("chattr", "+i", _folder);
        DataFolderLock? taken;
        string? refusal;
        try
        {
            taken = DataFolder.Open(_folder, out refusal);
        }
        finally
        {
            SystemCommand.Run("chattr", "-i", _folder);
        }

        Assert.Null(taken);
        Assert.StartsWith($"the data folder {_folder} cannot be used ({lockFile} is a symbolic link and cannot be moved aside: ", refusal, StringComparison.Ordinal);
        Assert.Equal(DataFileKind.SymbolicLink, DataFile.KindOf(lockFile));
    }

    [Fact]
    public void ADirectoryAsTheLockFile_RefusesTheFolder_SayingItIsADirectory()
    {
        Directory.CreateDirectory(Path.Combine(_folder, DataFolderLock.FileName));

        Assert.Null(DataFolder.Open(_folder, out var refusal));

        Assert.Equal($"the lock file {Path.Combine(_folder, DataFolderLock.FileName)} of the data folder is a directory, not a file; " +
            "move it out of the folder, or give this run another folder with --data DIR", refusal);
        Assert.True(Directory.Exists(Path.Combine(_folder, DataFolderLock.FileName)));
    }

    /// <summary>
    /// The disk refuses the lock file's first write (here a file size limit of 0, as a quota would): the player
    /// says so in one line and exits with 2, leaving no lock file; the write is never tried again as the file closes.
    /// </summary>
    [Fact]
    public async Task ARefusedWriteOfTheLockFile_IsOneLine_AndExitCode2()
    {
        var data = Path.Combine(_folder, "data");
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // The runtime's own code mapping needs file room; an ignored signal stays ignored across exec.
        start.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        foreach (var arg in new[] { "-c", "trap '' XFSZ; ulimit -f 0; exec \"$0\" \"$@\"", Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
            Path.Combine(AppContext.BaseDirectory, "Tavrel.Player.dll"), "--headless", "--data", data, "--seconds", "30" })
        {
            start.ArgumentList.Add(arg);
        }

        using var player = Process.Start(start)!;
        var output = player.StandardOutput.ReadToEndAsync();
        var errors = player.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(Player.Patience);
        await player.WaitForExitAsync(limit.Token);
        var lines = ((await output) + (await errors)).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.True(player.ExitCode == 2, $"exit {player.ExitCode}:\n" + string.Join('\n', lines));
        var line = Assert.Single(lines);
        Assert.StartsWith($"Tavrel player: the data folder {data} cannot be used (", line, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(data, DataFolderLock.FileName)));
    }

    /// <summary>
    /// The disk refuses every read of the lock file (the read-fail shim): whether a run left it or this run makes it,
    /// the start stops in one line with exit code 2, and a lock file this run made is not left behind.
    /// </summary>
    [Theory]
    [InlineData(null, 5, "Input/output error")]
    [InlineData("12345\n", 5, "Input/output error")]
    [InlineData(null, 13, "Permission denied")]
    public async Task ALockFileTheDiskWillNotRead_IsOneLine_AndExitCode2(string? left, int errno, string error)
    {
        var data = Directory.CreateDirectory(Path.Combine(_folder, "data")).FullName;
        var lockFile = Path.Combine(data, DataFolderLock.FileName);
        if (left is not null) File.WriteAllText(lockFile, left);

        using var run = Player.Start(data, ["--headless"], seconds: 30, environment: new Dictionary<string, string>
        {
            ["LD_PRELOAD"] = NativeShim.Build("read-fail", _folder),
            ["READ_FAIL_SUFFIX"] = "/" + DataFolderLock.FileName,
            ["READ_FAIL_ERRNO"] = errno.ToString(CultureInfo.InvariantCulture),
        });
        var (exit, lines) = await run.Exit();

        Assert.True(exit == 2, $"exit {exit}\n" + string.Join('\n', lines));
        var line = Assert.Single(lines);
        Assert.StartsWith($"stderr: Tavrel player: the data folder {data} cannot be used (the lock file {lockFile} cannot be read: ", line, StringComparison.Ordinal);
        Assert.Contains(error, line, StringComparison.Ordinal);
        Assert.Equal(left, File.Exists(lockFile) ? File.ReadAllText(lockFile) : null);
    }

    private const string HardLinkToAnId = "hard link to an outside file holding an id";

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The holder's lock refuses the runtime's own reads; cat reads past it.
    private static string ReadPast(string path) => SystemCommand.Run("cat", path).Output;

    private static int GoneProcessId() => SystemCommand.Run("true").ProcessId;
}
