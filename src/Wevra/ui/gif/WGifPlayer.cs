using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Wevra.Core.WLogger;
using Wevra.GameEngine.UI.Internal;

namespace Wevra.GameEngine.UI;

/// <summary>
/// Plays an animated GIF fetched from <see cref="GifPath"/> on the object's raw image: decodes it on a thread of
/// its own (or on the main thread), optionally keeps every frame, and uploads each frame into one texture at the
/// frame's delay.
/// </summary>
public partial class WGifPlayer : UIComponent
{
    public delegate void OnReadyAction();

    public delegate void OnLoadErrorAction();

    /// <summary>The default of <see cref="CacheBudgetBytes"/>: 128 MB.</summary>
    public const long DefaultCacheBudgetBytes = 128L * 1024 * 1024;

    public bool Loop = true;
    public bool AutoPlay = true;
    public string GifPath = string.Empty;
    public bool CacheFrames = true;
    public bool BufferAllFrames;
    public bool UseThreadedDecoder = true;
    public bool OverrideTimeScale;
    public float TimeScale = 1f;
    public Texture? GifTexture;

    /// <summary>
    /// The most bytes the frame cache may hold. A file whose frames need more is refused with the error path:
    /// frames cost width x height x 4 bytes each, and a tiny file can declare a huge screen and many frames.
    /// </summary>
    public long CacheBudgetBytes = DefaultCacheBudgetBytes;
    private int _targetMaterial;

    // Re-entrant: the load routine holds it while starting the decoder, which buffers under it.
    private readonly object _lock = new();
    private UIRawImage? _targetComponent;
    private WGifDecoder? _gifDecoder;
    private bool _cacheFrames;
    private bool _bufferAllFrames;
    private bool _useThreadedDecoder;
    private bool _hasFirstFrameBeenShown;
    private float _secondsTillNextFrame;
    private List<GifFrame>? _cachedFrames;
    private GifFrame? _currentFrame;
    private int _currentFrameNumber;
    private Thread? _decodeThread;
    private AutoResetEvent _wait = new(false);
    private volatile bool _threadIsCanceled;
    private volatile bool _frameIsReady;
    private volatile bool _decodeFailed;
    private bool _decodeFailureReported;
    private float _previousRealTime;
    private volatile Exception? _threadException;
    private volatile bool _cacheOverBudget;
    private bool _cacheOverBudgetReported;

    public event OnReadyAction? OnReady;

    public event OnLoadErrorAction? OnLoadError;

    public GifPlayerState State { get; private set; } = GifPlayerState.PreProcessing;

    public int TargetMaterialNumber
    {
        get => _targetMaterial;
        set => _targetMaterial = value;
    }

    /// <summary>The raw image that shows the frames: the object's own, looked up once, unless set.</summary>
    public UIRawImage? TargetComponent
    {
        get => _targetComponent ??= Owner.GetComponent<UIRawImage>();
        set => _targetComponent = value;
    }

    /// <summary>The GIF's width (0 before one was read).</summary>
    public int Width => _gifDecoder?.GetFrameWidth() ?? 0;

    public int Height => _gifDecoder?.GetFrameHeight() ?? 0;

    /// <summary>The frame on screen.</summary>
    public GifFrame? CurrentFrame => _currentFrame;

    /// <summary>Whether the decoding thread is running.</summary>
    public bool IsDecoderThreadAlive => _decodeThread?.IsAlive ?? false;

    /// <summary>Frames decoded so far in the decoder's current pass.</summary>
    public int GetNumberOfFrames() => _gifDecoder?.GetFrameCount() ?? 0;

    /// <summary>Takes the settings, makes a new decoder and frame cache, starts the thread and the load.</summary>
    public void Init()
    {
        _cacheFrames = CacheFrames;
        _bufferAllFrames = BufferAllFrames && CacheFrames;
        _useThreadedDecoder = UseThreadedDecoder;
        if (_cacheFrames)
        {
            _cachedFrames = new List<GifFrame>();
        }

        lock (_lock)
        {
            _gifDecoder = new WGifDecoder();
        }

        _currentFrameNumber = 0;
        _hasFirstFrameBeenShown = false;
        _frameIsReady = false;
        _decodeFailed = false;
        _decodeFailureReported = false;
        _threadException = null;
        _cacheOverBudget = false;
        _cacheOverBudgetReported = false;
        State = GifPlayerState.Disabled;
        if (_useThreadedDecoder && _decodeThread is not { IsAlive: true })
        {
            StartDecoderThread();
        }

        if (!string.IsNullOrEmpty(GifPath))
        {
            StartRoutine(LoadGifRoutine());
        }
    }

    public void Play()
    {
        if (State != GifPlayerState.Stopped)
        {
            Log<WGifPlayer>.Warn("Can't play GIF playback. State is: {0}", State.ToString());
            return;
        }

        State = GifPlayerState.Playing;
    }

    public void Pause()
    {
        if (State != GifPlayerState.Playing)
        {
            Log<WGifPlayer>.Warn("Can't pause GIF is not playing. State is: {0}", State.ToString());
            return;
        }

        State = GifPlayerState.Stopped;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (State == GifPlayerState.PreProcessing)
        {
            Init();
        }
    }

    protected override void OnFrame() => CheckFrameChange();

    protected override void OnDestroyed()
    {
        EndDecodeThread();
        base.OnDestroyed();
    }
}
