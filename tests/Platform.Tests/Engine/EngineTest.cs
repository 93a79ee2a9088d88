using Platform.Engine;

namespace Platform.Tests.Engine;

/// <summary>
/// Base of engine tests: each test creates its world on its own thread (which becomes the main thread)
/// and any world left over is torn down before and after.
/// </summary>
[Collection(EngineCollection.Name)]
public abstract class EngineTest : IDisposable
{
    private readonly List<string> _folders = new();

    protected EngineTest()
    {
        TearDownWorld();
        Journal.Clear();
    }

    public static void TearDownWorld() => EngineWorld.Current?.Dispose();

    /// <summary>A world on the calling thread, with its own data folder unless one is given.</summary>
    protected EngineWorld CreateWorld(string? dataFolder = null, bool realTime = false) =>
        EngineWorld.Create(new EngineOptions { DataFolder = dataFolder ?? NewFolder(), RealTime = realTime });

    protected string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "platform-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        _folders.Add(folder);
        return folder;
    }

    /// <summary>Runs the action on a new thread and returns what it threw, if anything.</summary>
    protected static Exception? OnOtherThread(Action action)
    {
        Exception? thrown = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                thrown = e;
            }
        });
        thread.Start();
        thread.Join();
        return thrown;
    }

    public void Dispose()
    {
        TearDownWorld();
        foreach (var folder in _folders)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        GC.SuppressFinalize(this);
    }
}
