using Platform.Engine.Resources;
using Platform.Engine.Web;
using Platform.Files;

namespace Platform.Engine;

/// <summary>
/// One headless engine world. The thread that creates it is its main thread; frames run only there.
/// At most one world is current in the process.
/// </summary>
public sealed partial class EngineWorld : IDisposable
{
    private static readonly object CurrentLock = new();
    private static volatile EngineWorld? _current;

    private readonly MainThreadContext _context;
    private readonly string? _ownedDataFolder;
    private volatile bool _disposed;

    private EngineWorld(EngineOptions options)
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        _context = new MainThreadContext(this);
        Log = new EngineLog();
        Clock = new FrameClock(this, options.RealTime);
        Routines = new RoutineScheduler(this);

        var dataFolder = options.DataFolder;
        if (dataFolder is null)
        {
            dataFolder = Path.Combine(Path.GetTempPath(), "engine-data-" + Guid.NewGuid().ToString("N"));
            _ownedDataFolder = dataFolder;
        }

        dataFolder = Path.GetFullPath(dataFolder);
        // The folder a caller names may be a link to a folder, as a person's data folder may be.
        DataFile.MakeFolder(dataFolder, linkAllowed: true);
        var streamingAssets = Path.GetFullPath(
            options.StreamingAssetsFolder ?? Path.Combine(AppContext.BaseDirectory, "assets", "StreamingAssets"));
        var device = options.Device ?? DeviceProfile.Default;
        ResourcesFolder = Path.GetFullPath(
            options.ResourcesFolder ?? Path.Combine(Path.GetDirectoryName(streamingAssets) ?? streamingAssets, "Resources"));

        Device = device;
        DeviceNetwork.Reachability = device.Reachability;
        App = new AppInfo(this, options.Version ?? "1.0.0", dataFolder, streamingAssets, options.IsEditor);
        Screen = new ScreenInfo(this, device);
        Preferences = new PlayerPreferences(this, dataFolder);
    }

    /// <summary>The live world, or null; any thread.</summary>
    public static EngineWorld? Current => _current;

    /// <summary>Whether the calling thread is this world's main thread; any thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public int MainThreadId { get; }

    /// <summary>True once the world is torn down; any thread.</summary>
    public bool IsDisposed => _disposed;

    public FrameClock Clock { get; }

    public EngineLog Log { get; }

    public AppInfo App { get; }

    public PlayerPreferences Preferences { get; }

    public ScreenInfo Screen { get; }

    public DeviceProfile Device { get; }

    /// <summary>The folder packaged resources are loaded from; any thread.</summary>
    public string ResourcesFolder { get; }

    /// <summary>The main thread's synchronisation context (current only while the engine runs callbacks).</summary>
    public SynchronizationContext MainThreadContext => _context;

    internal RoutineScheduler Routines { get; }

    internal UnloadCollection UnloadCollection { get; } = new();

    /// <summary>Creates a world whose main thread is the calling thread.</summary>
    /// <exception cref="EngineException">A world is already current.</exception>
    public static EngineWorld Create(EngineOptions? options = null)
    {
        lock (CurrentLock)
        {
            if (_current is not null)
            {
                throw new EngineException("An engine world is already running; tear it down first.");
            }

            var world = new EngineWorld(options ?? new EngineOptions());
            _current = world;
            return world;
        }
    }

    /// <summary>The current world, checked for the calling thread.</summary>
    internal static EngineWorld RequireCurrent()
    {
        var world = _current ?? throw new EngineException("No engine world is running.");
        world.CheckAccess();
        return world;
    }

    /// <summary>Throws unless the world is live and the caller is on its main thread.</summary>
    internal void CheckAccess()
    {
        if (_disposed)
        {
            throw new EngineException("The engine world has been torn down.");
        }

        if (!IsMainThread)
        {
            throw new EngineException(
                $"Engine calls must be made on the main thread (thread {MainThreadId}); this is thread {Environment.CurrentManagedThreadId}.");
        }
    }

    internal ContextScope EnterCallbacks() => new(_context);

    /// <summary>
    /// Tears the world down. On the main thread every object is destroyed with its callbacks and the preferences
    /// are saved; from another thread the objects just read as destroyed. Either way <see cref="Current"/> becomes null.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        if (IsMainThread)
        {
            using (EnterCallbacks())
            {
                DestroyAll(_ => true);
            }

            if (_ownedDataFolder is null && Preferences.HasUnsavedChanges)
            {
                SavePreferences("Player preferences could not be saved on exit: ");
            }
        }

        _disposed = true;
        _context.Close();
        lock (CurrentLock)
        {
            if (ReferenceEquals(_current, this))
            {
                _current = null;
            }
        }

        DeleteOwnedDataFolder();
    }

    private void SavePreferences(string failureText)
    {
        try
        {
            Preferences.Save();
        }
        catch (PreferencesWriteException e)
        {
            Log.Error(failureText + e.Message);
        }
    }

    private void DeleteOwnedDataFolder()
    {
        if (_ownedDataFolder is null)
        {
            return;
        }

        try
        {
            DataFile.DeleteFolder(_ownedDataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
