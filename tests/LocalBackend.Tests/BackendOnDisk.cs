namespace LocalBackend.Tests;

/// <summary>
/// A backend on a port of its own over a data folder of its own, removed with the test. On file each write takes
/// longer than in memory, so a race left open shows more often, and a restart finds what was kept.
/// </summary>
public abstract class BackendOnDisk : IDisposable
{
    protected BackendOnDisk(string name)
    {
        Folder = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));
        Server = BackendServer.StartNew(0, Folder);
    }

    protected string Folder { get; }

    /// <summary>The running server; a test that restarts it on the folder puts the new one here.</summary>
    protected BackendServer Server { get; set; }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>A test's own clients go first, then the server and its folder.</summary>
    protected virtual void Dispose(bool disposing)
    {
        Server.Dispose();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
