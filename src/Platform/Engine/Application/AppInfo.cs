namespace Platform.Engine;

/// <summary>Facts about the running application, the URLs it asked to open, and its ask to quit.</summary>
public sealed class AppInfo
{
    private readonly EngineWorld _world;
    private readonly string _persistentDataFolder;
    private readonly string _streamingAssetsFolder;
    private readonly List<string> _openedUrls = new();
    private int _quit;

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

    /// <summary>Whether the application asked to quit; any thread.</summary>
    public bool QuitRequested => Volatile.Read(ref _quit) != 0;

    /// <summary>Raised on the main thread with each URL the application opens: the host shows it where it can.</summary>
    public event Action<string>? UrlOpened;

    /// <summary>Raised on the main thread the first time the application asks to quit: the host ends the run.</summary>
    public event Action? QuitAsked;

    /// <summary>Records the URL and hands it to whoever shows it (<see cref="UrlOpened"/>). Main thread only.</summary>
    public void OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        _world.CheckAccess();
        lock (_openedUrls)
        {
            _openedUrls.Add(url);
        }

        UrlOpened?.Invoke(url);
    }

    /// <summary>Asks the host to end the application after this frame; later asks change nothing. Main thread only.</summary>
    public void Quit()
    {
        _world.CheckAccess();
        if (Interlocked.Exchange(ref _quit, 1) == 0)
        {
            QuitAsked?.Invoke();
        }
    }
}
