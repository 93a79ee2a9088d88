namespace Platform.Engine;

/// <summary>Facts about the running application, and a recorder of the URLs it asked to open.</summary>
public sealed class AppInfo
{
    private readonly EngineWorld _world;
    private readonly string _persistentDataFolder;
    private readonly string _streamingAssetsFolder;
    private readonly List<string> _openedUrls = new();

    internal AppInfo(EngineWorld world, string version, string persistentDataFolder, string streamingAssetsFolder, bool isEditor)
    {
        _world = world;
        IsEditor = isEditor;
        Version = version;
        _persistentDataFolder = persistentDataFolder;
        _streamingAssetsFolder = streamingAssetsFolder;
    }

    /// <summary>The application version; any thread.</summary>
    public string Version { get; }

    /// <summary>True when the game runs inside the engine's editor rather than on a device; any thread.</summary>
    public bool IsEditor { get; }

    /// <summary>The platform name; any thread.</summary>
    public string Platform => "Android";

    /// <summary>True while the world runs, false once it is torn down; any thread.</summary>
    public bool IsPlaying => !_world.IsDisposed;

    /// <summary>The folder where the application keeps its data. Main thread only.</summary>
    public string PersistentDataFolder
    {
        get
        {
            _world.CheckAccess();
            return _persistentDataFolder;
        }
    }

    /// <summary>The folder of the packaged streaming assets. Main thread only.</summary>
    public string StreamingAssetsFolder
    {
        get
        {
            _world.CheckAccess();
            return _streamingAssetsFolder;
        }
    }

    /// <summary>Every URL opened so far, in order (a snapshot); any thread.</summary>
    public IReadOnlyList<string> OpenedUrls
    {
        get
        {
            lock (_openedUrls)
            {
                return _openedUrls.ToArray();
            }
        }
    }

    /// <summary>Records the URL instead of opening it. Main thread only.</summary>
    public void OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        _world.CheckAccess();
        lock (_openedUrls)
        {
            _openedUrls.Add(url);
        }
    }
}
