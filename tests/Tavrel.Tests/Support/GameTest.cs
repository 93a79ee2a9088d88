using Platform.Engine;
using Platform.Engine.Web;
using Tavrel.Core;
using Tavrel.UI.Core;

namespace Tavrel.Tests.Support;

/// <summary>
/// Base of the tests that need the engine or the registry: a fresh world on the test's thread (the main thread),
/// captured logs, a test root in <see cref="Game.Instance"/>; everything process-wide is reset before and after.
/// </summary>
[Collection(GameStateCollection.Name)]
public abstract class GameTest : IDisposable
{
    private readonly List<string> folders = new();

    protected GameTest()
    {
        ResetProcessState();
        Log = new LogCapture();
        StreamingAssets = NewFolder();
        Root = new TestHublon();
        Game.Instance = Root;
    }

    protected LogCapture Log { get; }

    protected TestHublon Root { get; }

    protected string StreamingAssets { get; }

    protected static string PackagedResources => Path.Combine(AppContext.BaseDirectory, "assets", "Resources");

    /// <summary>A world on this thread; resources from the packaged assets unless told otherwise.</summary>
    protected EngineWorld CreateWorld(DeviceProfile? device = null, string? resources = null) =>
        EngineWorld.Create(new EngineOptions
        {
            DataFolder = NewFolder(),
            StreamingAssetsFolder = StreamingAssets,
            ResourcesFolder = resources ?? PackagedResources,
            Device = device,
        });

    /// <summary>The value of a task that must already have completed.</summary>
    protected static T Completed<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, "task has not completed successfully");
        return task.GetAwaiter().GetResult();
    }

    protected string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrel-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        folders.Add(folder);
        return folder;
    }

    public void Dispose()
    {
        ResetProcessState();
        Log.Dispose();
        foreach (var folder in folders)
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

    private static void ResetProcessState()
    {
        EngineWorld.Current?.Dispose();
        Game.Instance = null!;
        SoundManager.ResetSharedState();
        DeviceNetwork.Reset();
        DSGlobals.Reset();
    }
}
