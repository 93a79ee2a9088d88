using LocalBackend;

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
