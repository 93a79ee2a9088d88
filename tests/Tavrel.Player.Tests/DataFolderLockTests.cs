using System.Diagnostics;
using System.Globalization;

namespace Tavrel.Player.Tests;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavrel-lock-").FullName;

    [Theory]
    [InlineData(null, true)]
    [InlineData("live", false)]
    [InlineData("gone", true)]
    [InlineData("not a process id", true)]
    public void TheFolder_IsTaken_UnlessALiveProcessHoldsItsLock(string? left, bool taken)
    {
        var lockFile = Path.Combine(_folder, DataFolderLock.FileName);
        var heldBy = left switch
        {
            "live" => Environment.ProcessId.ToString(CultureInfo.InvariantCulture),
            "gone" => GoneProcessId().ToString(CultureInfo.InvariantCulture),
            _ => left,
        };
        if (heldBy is not null) File.WriteAllText(lockFile, heldBy);

        Assert.Equal(taken, DataFolderLock.TryTake(_folder, out var folderLock, out var holder));

        using (folderLock)
        {
            if (taken)
            {
                Assert.Equal(Environment.ProcessId.ToString(CultureInfo.InvariantCulture), File.ReadAllText(lockFile));
                Assert.False(DataFolderLock.TryTake(_folder, out _, out var second));
                Assert.Equal(Environment.ProcessId, second);
            }
            else
            {
                Assert.Equal(Environment.ProcessId, holder);
            }
        }

        Assert.Equal(!taken, File.Exists(lockFile));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static int GoneProcessId()
    {
        using var process = Process.Start("true")!;
        process.WaitForExit();
        return process.Id;
    }
}
