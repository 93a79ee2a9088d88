namespace Platform.Attribution;

/// <summary>
/// What the SDK is started with. Each report callback names the scene object its report is sent to through the
/// engine's message call. No text form: the app secret stays out of logs.
/// </summary>
public sealed class AttributionConfig
{
    private long[]? _appSecret;

    public AttributionConfig(string appToken, AttributionEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(appToken);
        AppToken = appToken;
        Environment = environment;
    }

    public string AppToken { get; }

    public AttributionEnvironment Environment { get; }

    public AttributionLogLevel LogLevel { get; set; } = AttributionLogLevel.Info;

    public bool EventBufferingEnabled { get; set; }

    public bool SendInBackground { get; set; }

    /// <summary>The secret id and its four parts, in that order; null when none was set.</summary>
    public IReadOnlyList<long>? AppSecret => _appSecret;

    public Action<AttributionEventSuccess?>? EventSuccessDelegate { get; private set; }

    public string? EventSuccessSceneName { get; private set; }

    public Action<AttributionEventFailure?>? EventFailureDelegate { get; private set; }

    public string? EventFailureSceneName { get; private set; }

    public Action<AttributionInfo?>? AttributionChangedDelegate { get; private set; }

    public string? AttributionChangedSceneName { get; private set; }

    public void SetAppSecret(long secretId, long info1, long info2, long info3, long info4) =>
        _appSecret = [secretId, info1, info2, info3, info4];

    public void SetEventSuccessDelegate(Action<AttributionEventSuccess?> callback, string sceneName)
    {
        EventSuccessDelegate = callback;
        EventSuccessSceneName = sceneName;
    }

    public void SetEventFailureDelegate(Action<AttributionEventFailure?> callback, string sceneName)
    {
        EventFailureDelegate = callback;
        EventFailureSceneName = sceneName;
    }

    public void SetAttributionChangedDelegate(Action<AttributionInfo?> callback, string sceneName)
    {
        AttributionChangedDelegate = callback;
        AttributionChangedSceneName = sceneName;
    }
}
