using System.Globalization;

namespace Wevra.Metrics.UserAcquisition;

/// <summary>
/// The attribution strategy's configuration, made by <see cref="Builder"/>. The app token and the app secret
/// (<see cref="SecretID"/>, <see cref="Info1"/> to <see cref="Info4"/>) are configuration and stay out of every text form.
/// </summary>
public partial class AdjustSettings
{
    public readonly string? AppToken;
    public readonly long SecretID;
    public readonly long Info1;
    public readonly long Info2;
    public readonly long Info3;
    public readonly long Info4;

    private Dictionary<string, string?> events = new(StringComparer.Ordinal);

    public AdjustSettings(string? appToken, long secretID, long info1, long info2, long info3, long info4)
    {
        AppToken = appToken;
        SecretID = secretID;
        Info1 = info1;
        Info2 = info2;
        Info3 = info3;
        Info4 = info4;
    }

    public bool EventBufferingEnabled { get; private set; }

    public bool UsingPurchaseVerification { get; private set; }

    public bool SendInBackground { get; private set; }

    public AdjustWrapperBase? AdjustWrapperOverride { get; private set; }

    public int MaxEventQueueSize { get; private set; }

    /// <summary>The token stored under the name; nothing when there is no entry or it has no token.</summary>
    public string? GetEventToken(string? eventName) =>
        eventName is not null && events.TryGetValue(eventName, out var token) ? token : null;

    public string? GetEventToken(TrackerEvent trackerEvent) => GetEventToken(trackerEvent.ToString());

    /// <summary>True when the name has an entry, whatever its token.</summary>
    public bool HasEventDefinition(string? eventName) => eventName is not null && events.ContainsKey(eventName);

    /// <summary>Names the flags and how many events are defined; the token and the secret never appear.</summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "AdjustSettings(AppToken {0}, AppSecret {1}, EventBufferingEnabled {2}, UsingPurchaseVerification {3}, SendInBackground {4}, MaxEventQueueSize {5}, Events {6})",
        string.IsNullOrEmpty(AppToken) ? "not set" : "set", HasAppSecret ? "set" : "not set", EventBufferingEnabled,
        UsingPurchaseVerification, SendInBackground, MaxEventQueueSize, events.Count);

    internal bool HasAppSecret => SecretID > 0 && Info1 > 0 && Info2 > 0 && Info3 > 0 && Info4 > 0;
}
