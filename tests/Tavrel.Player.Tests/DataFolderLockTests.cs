using System.Diagnostics;
using System.Globalization;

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

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The holder's lock refuses the runtime's own reads; cat reads past it.
    private static string ReadPast(string path)
    {
        using var cat = Process.Start(new ProcessStartInfo("cat", [path]) { RedirectStandardOutput = true })!;
        var text = cat.StandardOutput.ReadToEnd();
        cat.WaitForExit();
        return text;
    }

    private static int GoneProcessId()
    {
        using var process = Process.Start("true")!;
        process.WaitForExit();
        return process.Id;
    }
}
