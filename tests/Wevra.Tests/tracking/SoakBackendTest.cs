using LocalBackend;
using LocalBackend.Tracking;

namespace Wevra.Tests.Tracking;

/// <summary>
/// The loopback backend and a data folder of its own for tests that run the track package in a child process
/// (<see cref="SoakProcess"/>), with a signal for each request the backend takes.
/// </summary>
public abstract class SoakBackendTest : IDisposable
{
    protected readonly BackendServer Server = BackendServer.StartNew();
    protected readonly string Folder;
    protected readonly SemaphoreSlim RequestArrived = new(0);

    protected SoakBackendTest(string folderPrefix)
    {
        Folder = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Server.RequestReceived += _ => RequestArrived.Release();
    }

    /// <summary>Whether <paramref name="condition"/> holds within <paramref name="within"/>, looked at again after each request.</summary>
    protected async Task<bool> WaitFor(Func<bool> condition, TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        while (!condition())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            await RequestArrived.WaitAsync(left);
        }

        return true;
    }

    /// <summary>A record of the soak child's own events.</summary>
    protected static bool IsSoak(TrackRecord record) => record.Text("counter") == "soak" || record.Text("milestone") == "soak";

    /// <summary>The tag a soak event carries.</summary>
    protected static string Tag(TrackRecord record) => record.Text("attribute") ?? record.Text("value") ?? "";

    public void Dispose()
    {
        Server.Dispose();
        RequestArrived.Dispose();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
