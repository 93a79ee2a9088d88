using Platform.Engine;

namespace Platform.Attribution;

/// <summary>
/// The install-attribution SDK as the game calls it: started once with a configuration, session callback
/// parameters, switched on and off, events tracked. It records every call; a test makes it report with
/// <see cref="ReportSuccess"/>, <see cref="ReportFailure"/> and <see cref="ReportAttribution"/>, which reach the
/// scene object named in the configuration through the engine's message call, as on the device.
/// Main thread only, like the engine; <see cref="Reset"/> forgets everything.
/// </summary>
public static class AttributionSdk
{
    internal const string SuccessMessage = "ReceiveEventSuccess";
    internal const string FailureMessage = "ReceiveEventFailure";
    internal const string AttributionMessage = "ReceiveAttributionChanged";

    private static readonly object Lock = new();
    private static readonly List<KeyValuePair<string, string>> SessionParameterCalls = new();
    private static readonly List<AttributionEvent> TrackedEvents = new();
    private static AttributionConfig? _config;
    private static int _startCount;
    private static bool _enabled;

    /// <summary>The configuration of the last start; null before it.</summary>
    public static AttributionConfig? Config
    {
        get
        {
            lock (Lock)
            {
                return _config;
            }
        }
    }

    public static int StartCount
    {
        get
        {
            lock (Lock)
            {
                return _startCount;
            }
        }
    }

    public static bool IsEnabled
    {
        get
        {
            lock (Lock)
            {
                return _enabled;
            }
        }
    }

    /// <summary>Every session callback parameter given, in call order.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> SessionParameterHistory
    {
        get
        {
            lock (Lock)
            {
                return SessionParameterCalls.ToArray();
            }
        }
    }

    /// <summary>The events tracked while started and enabled, in order.</summary>
    public static IReadOnlyList<AttributionEvent> Events
    {
        get
        {
            lock (Lock)
            {
                return TrackedEvents.ToArray();
            }
        }
    }

    /// <summary>The value given last for the key, which is the one the SDK attaches; null when never given.</summary>
    public static string? SessionParameter(string key)
    {
        lock (Lock)
        {
            for (var i = SessionParameterCalls.Count - 1; i >= 0; i--)
            {
                if (SessionParameterCalls[i].Key == key)
                {
                    return SessionParameterCalls[i].Value;
                }
            }

            return null;
        }
    }

    public static void Start(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        lock (Lock)
        {
            _config = config;
            _startCount++;
            _enabled = true;
        }
    }

    /// <summary>A pair with an absent key or value is left out with a warning, as the SDK does.</summary>
    public static void AddSessionCallbackParameter(string? key, string? value)
    {
        if (key is null || value is null)
        {
            EngineWorld.Current?.Log.Warning("Attribution SDK: session callback parameter with an absent key or value ignored.");
            return;
        }

        lock (Lock)
        {
            SessionParameterCalls.Add(new KeyValuePair<string, string>(key, value));
        }
    }

    public static void SetEnabled(bool enabled)
    {
        lock (Lock)
        {
            _enabled = enabled;
        }
    }

    /// <summary>Keeps the event when started and enabled; otherwise the SDK drops it with a warning.</summary>
    public static void TrackEvent(AttributionEvent attributionEvent)
    {
        ArgumentNullException.ThrowIfNull(attributionEvent);
        lock (Lock)
        {
            if (_config is not null && _enabled)
            {
                TrackedEvents.Add(attributionEvent);
                return;
            }
        }

        EngineWorld.Current?.Log.Warning("Attribution SDK: event " + attributionEvent.EventToken + " dropped, the SDK is not started or not enabled.");
    }

    /// <summary>Sends a success report (null stands for an absent one) to the configured scene object.</summary>
    public static bool ReportSuccess(AttributionEventSuccess? report) =>
        Deliver(Config?.EventSuccessSceneName, SuccessMessage, AttributionReportJson.Write(report));

    public static bool ReportFailure(AttributionEventFailure? report) =>
        Deliver(Config?.EventFailureSceneName, FailureMessage, AttributionReportJson.Write(report));

    public static bool ReportAttribution(AttributionInfo? attribution) =>
        Deliver(Config?.AttributionChangedSceneName, AttributionMessage, AttributionReportJson.Write(attribution));

    public static void Reset()
    {
        lock (Lock)
        {
            _config = null;
            _startCount = 0;
            _enabled = false;
            SessionParameterCalls.Clear();
            TrackedEvents.Clear();
        }
    }

    private static bool Deliver(string? sceneName, string message, string json)
    {
        var world = EngineWorld.RequireCurrent();
        if (sceneName is null)
        {
            world.Log.Warning("Attribution SDK: no callback registered for " + message + ".");
            return false;
        }

        return world.SendMessage(sceneName, message, json);
    }
}
