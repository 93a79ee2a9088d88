using Platform.Engine;

namespace Platform.Ads;

/// <summary>
/// The mobile ads SDK's host object in the scene. It initialises itself when the scene starts (after
/// <see cref="InitializationDelayFrames"/>) and answers requests and shows with events raised in later frames, as the
/// test scripted them; every call is recorded. Events are raised from its per-frame callback, so on the main thread,
/// and only while it is alive and active. Main thread only.
/// </summary>
public sealed partial class AdsSdk : EngineComponent
{
    private static AdsSdk? _current;

    private readonly List<AdsCall> _calls = new();
    private readonly List<Pending> _pending = new();
    private readonly Dictionary<string, UnitState> _units = new(StringComparer.Ordinal);
    private readonly List<AdEvent> _raised = new();

    /// <summary>The SDK of the running scene: the last one created that is still alive; null when none.</summary>
    public static AdsSdk? Current => _current is { IsAlive: true } sdk ? sdk : null;

    /// <summary>Whether the SDK starts initialising by itself in its first frame.</summary>
    public bool InitializeOnStart { get; set; } = true;

    /// <summary>Frames from the start of initialisation to the initialised event.</summary>
    public int InitializationDelayFrames { get; set; } = 1;

    /// <summary>The unit the host's settings initialise the SDK with; the initialised event carries it.</summary>
    public string InitializationAdUnitId { get; set; } = "";

    public bool IsInitialized { get; private set; }

    /// <summary>The answer to a request of a unit that has none queued.</summary>
    public AdRequestAnswer DefaultRequestAnswer { get; set; } = AdRequestAnswer.Load();

    /// <summary>What a show does for a unit without its own answer.</summary>
    public AdShowAnswer DefaultShowAnswer { get; set; } = AdShowAnswer.WatchedToTheEnd;

    /// <summary>A snapshot of the calls made so far, in order.</summary>
    public IReadOnlyList<AdsCall> Calls => _calls.ToArray();

    /// <summary>The events raised so far, in order.</summary>
    public IReadOnlyList<AdEvent> Raised => _raised.ToArray();

    /// <summary>Queues the answer to the unit's next request; later requests take the next ones, then the default.</summary>
    public void QueueRequestAnswer(string adUnitId, AdRequestAnswer answer) => Unit(adUnitId).Answers.Enqueue(answer);

    public void SetShowAnswer(string adUnitId, AdShowAnswer answer) => Unit(adUnitId).ShowAnswer = answer;

    /// <summary>The impression reported each time an advert of the unit is displayed; null reports none.</summary>
    public void SetImpression(string adUnitId, ImpressionData? impression) => Unit(adUnitId).Impression = impression;

    /// <summary>Raises an event in the given number of frames (1, the least, is the next frame), as the SDK would.</summary>
    public void Raise(AdEvent adEvent, int afterFrames = 1)
    {
        ArgumentNullException.ThrowIfNull(adEvent);
        Schedule(adEvent, afterFrames, stillValid: null);
    }

    protected override void OnCreate() => _current = this;

    protected override void OnStart()
    {
        if (InitializeOnStart)
        {
            Initialize();
        }
    }

    private bool AnyDue(int frame)
    {
        foreach (var pending in _pending)
        {
            if (pending.DueFrame <= frame)
            {
                return true;
            }
        }

        return false;
    }

    protected override void OnFrame()
    {
        // Looked for first without a closure: an event due later waits here every frame till then.
        var frame = World.Clock.FrameCount;
        if (AnyDue(frame))
        {
            RaiseDue(frame);
        }
    }

    private void RaiseDue(int frame)
    {
        var due = _pending.FindAll(p => p.DueFrame <= frame);
        _pending.RemoveAll(p => p.DueFrame <= frame);
        foreach (var pending in due)
        {
            if (pending.StillValid?.Invoke() == false)
            {
                continue;
            }

            // A failing listener must not swallow the events due after it.
            try
            {
                Dispatch(pending.Event);
            }
            catch (Exception e)
            {
                World.Log.Exception(e);
            }

            pending.AfterRaised?.Invoke();
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_current, this))
        {
            _current = null;
        }
    }

    private void Schedule(AdEvent adEvent, int afterFrames, Func<bool>? stillValid, Action? afterRaised = null)
    {
        CheckAlive();
        var frame = World.Clock.FrameCount;
        _pending.Add(new Pending(frame + Math.Max(1, afterFrames), adEvent, stillValid, afterRaised));
    }

    private void Record(string method, string? adUnitId, params object?[] arguments)
    {
        CheckAlive();
        _calls.Add(new AdsCall(method, adUnitId, arguments));
    }

    private UnitState Unit(string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        if (!_units.TryGetValue(adUnitId, out var unit))
        {
            unit = new UnitState();
            _units[adUnitId] = unit;
        }

        return unit;
    }

    private sealed record Pending(int DueFrame, AdEvent Event, Func<bool>? StillValid, Action? AfterRaised);

    private sealed class UnitState
    {
        public Queue<AdRequestAnswer> Answers { get; } = new();

        public AdShowAnswer? ShowAnswer { get; set; }

        public ImpressionData? Impression { get; set; }

        /// <summary>A banner displayed, an interstitial ready or a rewarded video cached.</summary>
        public bool Loaded { get; set; }

        /// <summary>Counts loads, so that an expiry meant for an advert already used does not touch the next one.</summary>
        public int Generation { get; set; }

        public float BannerHeight { get; set; }
    }
}
