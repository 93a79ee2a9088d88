/*
 * Gives each startup test its own temporary folder, log capture, backend and engine world, all
 * prepared in the constructor before any game code starts. A test then calls Start, advances the
 * game with RunFramesUntil, and may call Restart followed by Start for a later run. The game keeps
 * much of its state in statics, so the order of setup and teardown matters, and a derived class
 * that overrides Dispose must call the base.
 */
using LocalBackend;
using Platform.Attribution;
using Platform.Engine;
using Platform.ProtectedStorage;
using Tavrel.Configs;
using Tavrel.Core;
using Tavrel.Player;
using Tavrel.Player.Scene;
using Tavrel.Tests.Root;
using Tavrel.Tests.Support;
using Tavrel.UI.Core;
using Wevra.Core.Platform;
using Wevra.Core.WLogger;
using Wevra.Hublon.Core;

namespace Tavrel.Tests.Startup;

/// <summary>
/// The game started as the player starts it: the scene as built, the bootstrap after it, the kit pointed at a
/// local backend on 127.0.0.1. A test may start again in a fresh world on the same data folder (a later run on
/// the same device). Everything process-wide is put back afterwards.
/// </summary>
[Collection(GameStateCollection.Name)]
public abstract class StartupTest : IDisposable
{
    /// <summary>
    /// Ties the registered appender to the log configuration that names it; the two must use the
    /// same key.
    /// </summary>
    private const string CaptureKey = "capture";

    private readonly SwitchState _switches = new();

    protected StartupTest()
    {
        Folder = Path.Combine(Path.GetTempPath(), "tavrel-startup-" + Guid.NewGuid().ToString("N"));
        DataFolder = Path.Combine(Folder, "data");
        StreamingAssets = Path.Combine(Folder, "StreamingAssets");
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(StreamingAssets);
        foreach (var file in new[] { "sample_words.tflite", "sample_words.txt" })
        {
            File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "StreamingAssets", file), Path.Combine(StreamingAssets, file));
        }

        Config.ClearAppenders();
        Logs = new LogLines();
        Config.RegisterAppender(CaptureKey, Logs);
        // The pattern matches every logger name and the level is Trace, so tests can look for
        // low-level lines as well as errors.
        Config.Current = new Config(new[] { new Config.LogConfig(true, LogLevel.Trace, ".*", new[] { CaptureKey }) });
        AttributionSdk.Reset();
        DeviceInfo.Reset();
        DeviceKeystore.Install(Path.Combine(Folder, "keystore"));
        Server = BackendServer.StartNew();
        // Start reads this override, so it must be set by then. A derived constructor runs later
        // and may replace it, but must still point the settings at Server.
        Bootstrap.SettingsOverride = settings => PlayerStart.PointAt(settings, Server.BaseUrl, Server.Realtime.Host, Server.Realtime.Port);
        World = NewWorld(false);
    }

    protected string Folder { get; }

    protected string DataFolder { get; }

    protected string StreamingAssets { get; }

    protected BackendServer Server { get; }

    protected LogLines Logs { get; }

    protected EngineWorld World { get; private set; }

    protected GameScene? Scene { get; private set; }

    protected Hublon Root => (Hublon)Game.Instance;

    /// <summary>Builds the scene and adds the bootstrap, which starts the game.</summary>
    protected Hublon Start(AuthConfig? authConfig = null)
    {
        // This state is static and outlives a world, so it is cleared before each scene is built,
        // including the one after a Restart.
        SoundManager.ResetSharedState();
        AdManager.ResetSharedState();
        Scene = SceneBuilder.Build();
        SceneBuilder.AddBootstrap(authConfig ?? new AuthConfig());
        return Root;
    }

    /// <summary>Ends this run (root and world) and opens a fresh world on the same data folder.</summary>
    protected void Restart(bool isEditor = false)
    {
        // The data folder, keystore, server and captured logs all stay, so the next run finds the
        // earlier account. Log lines and server requests from the earlier run remain too, unless
        // the test clears them.
        EndRun();
        World = NewWorld(isEditor);
    }

    protected void RunFramesUntil(Func<bool> condition, int maxFrames, float deltaTime = 0.1f)
    {
        // Frames advance game time, but the backend answers in real time, so the wait is limited
        // both by frames and by 60 seconds on the clock. The condition is evaluated several times
        // per round and should have no side effects.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < maxFrames && !condition() && clock.Elapsed < TimeSpan.FromSeconds(60); i++)
        {
            World.RunFrame(deltaTime);
            // Gives other threads, such as those serving a request, a chance to run before the
            // next frame.
            if (!condition()) Thread.Yield();
        }

        Assert.True(condition(), $"The condition did not hold within {maxFrames} frames.");
    }

    /// <summary>
    /// The query is lazy and reads the log when enumerated, so a stored result can grow as more
    /// lines arrive. A null logger matches all names.
    /// </summary>
    protected IEnumerable<string> Lines(LogLevel level, string? logger = null) =>
        Logs.Lines.Where(l => l.Level == level && (logger is null || l.Name == logger)).Select(l => l.Message);

    public virtual void Dispose()
    {
        // The game ends while the server is still there; the static settings it used are reset
        // only after that.
        EndRun();
        Server.Dispose();
        _switches.Dispose();
        Bootstrap.SettingsOverride = null;
        GameConstants.UpdateAppVersion("1.0.0");
        AttributionSdk.Reset();
        DeviceInfo.Reset();
        DeviceKeystore.Reset();
        Config.ClearAppenders();
        Config.Current = null;
        // A file still in use can block the deletion. A leftover temporary folder should not fail
        // the test, and its unique name keeps it out of later runs.
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }

    private EngineWorld NewWorld(bool isEditor) => EngineWorld.Create(new EngineOptions
    {
        DataFolder = DataFolder,
        StreamingAssetsFolder = StreamingAssets,
        ResourcesFolder = Path.Combine(AppContext.BaseDirectory, "assets", "Resources"),
        IsEditor = isEditor,
        Version = "2.3.4",
    });

    private void EndRun()
    {
        (Game.Instance as Hublon)?.Dispose();
        // Cleared so that the next run can't pick up the disposed root. The cast above gives null
        // when no root was started, so a test that never called Start can end too.
        Game.Instance = null!;
        World.Dispose();
        Scene = null;
    }
}
