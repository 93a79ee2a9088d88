using System.Reflection;
using Platform.Engine;
using Tavrel.Core;
using Tavrel.UI.Core;
using Wevra.Core.WLogger;

namespace Tavrel.Tests.Support;

/// <summary>
/// Base of tests with an engine world (on the test's thread), data and streaming-assets folders of their own,
/// a <see cref="TestHublon"/> with a recording track package as the registry and every log line captured. Leaves none of it behind.
/// </summary>
[Collection(GameStateCollection.Name)]
public abstract class GameWorldTest : IDisposable
{
    private const string CaptureKey = "capture";

    /// <summary>The world on the given device (its screen size among others), or the default phone.</summary>
    protected GameWorldTest(DeviceProfile? device = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "tavrel-test-" + Guid.NewGuid().ToString("N"));
        DataFolder = Path.Combine(Folder, "data");
        StreamingAssets = Path.Combine(Folder, "StreamingAssets");
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(StreamingAssets);

        Config.ClearAppenders();
        Logs = new LogLines();
        Config.RegisterAppender(CaptureKey, Logs);
        Config.Current = new Config(new[] { new Config.LogConfig(true, LogLevel.Trace, ".*", new[] { CaptureKey }) });

        World = EngineWorld.Create(new EngineOptions
        {
            DataFolder = DataFolder,
            StreamingAssetsFolder = StreamingAssets,
            ResourcesFolder = Path.Combine(AppContext.BaseDirectory, "assets", "Resources"),
            Device = device,
        });
        Root = new TestHublon { TrackValue = TrackPackage };
        Game.Instance = Root;
    }

    protected string Folder { get; }

    protected string DataFolder { get; }

    protected string StreamingAssets { get; }

    protected EngineWorld World { get; }

    protected TestHublon Root { get; }

    /// <summary>The track package the tracking counters count through.</summary>
    protected TestTrackPackage TrackPackage { get; } = new();

    protected LogLines Logs { get; }

    protected IReadOnlyList<CountCall> Counts => TrackPackage.Recorder.Counts;

    /// <summary>
    /// Steps frames of 0.1 s until the condition holds; fails after a minute of real time, or sooner at a frame cap when
    /// one is given. Without one a worker the condition waits for has the minute: frames cost microseconds, so a cap of
    /// a hundred thousand passes in under a second, less than a loaded machine takes to hand a worker's result over.
    /// </summary>
    protected void RunFramesUntil(Func<bool> condition, int? maxFrames = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; (maxFrames is not { } cap || i < cap) && !condition() && clock.Elapsed < TimeSpan.FromSeconds(60); i++)
        {
            World.RunFrame(0.1f);
            if (!condition()) Thread.Yield();
        }

        Assert.True(condition(), maxFrames is { } frames ? $"The condition did not hold within {frames} frames." : "The condition did not hold within a minute.");
    }

    /// <summary>A manifest in the scene with the designer's values set as the scene loader sets them.</summary>
    protected AssetManifest AddManifest(Action<ManifestValues>? values = null)
    {
        var manifest = new EngineObject("Manifest").AddComponent<AssetManifest>();
        var set = new ManifestValues(manifest);
        values?.Invoke(set);
        return manifest;
    }

    public virtual void Dispose()
    {
        Game.Instance = null!;
        World.Dispose();
        Config.ClearAppenders();
        Config.Current = null;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Sets the manifest's designer fields by name.</summary>
    protected sealed class ManifestValues
    {
        private readonly AssetManifest _manifest;

        public ManifestValues(AssetManifest manifest)
        {
            _manifest = manifest;
        }

        public ManifestValues Set(string field, object? value)
        {
            var info = typeof(AssetManifest).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)
                ?? throw new InvalidOperationException("The manifest has no field " + field);
            info.SetValue(_manifest, value);
            return this;
        }
    }
}
