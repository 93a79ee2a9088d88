/*
 * Collects the app token, the switches and the event tokens for the tracker. The token properties
 * and AddCustomEvent write to one private map keyed by event name, and both go through Define,
 * which enforces the single definition per name. Reads go through GetEventToken and
 * HasEventDefinition. DeepClone gives a copy whose map can grow without touching this one.
 */
using Wevra.Core.WLogger;
using TrackServiceBase = Wevra.Metrics.UserAcquisition.ExternalFacades.TrackServiceBase;

namespace Wevra.Metrics.UserAcquisition;

/// <summary>The options of <see cref="AdjustTracker"/>. Unlike the settings builder it keeps the first token given for a name.</summary>
public class AdjustOptions
{
    public string? AppToken;
    public TrackServiceBase? TrackService;
    public bool EventBufferingEnabled;
    public bool UsingPurchaseVerification = true;
    public bool SendInBackground;

    /// <summary>
    /// Keys are compared ordinally, so case matters. A value may be null, which still counts as a
    /// definition.
    /// </summary>
    private readonly Dictionary<string, string?> events;

    public AdjustOptions(string? appToken)
        : this(appToken, null)
    {
    }

    public AdjustOptions(string? appToken, TrackServiceBase? trackService)
        : this(appToken, trackService, new Dictionary<string, string?>(StringComparer.Ordinal))
    {
    }

    /// <summary>
    /// Keeps the map it is given without copying, so callers must pass one that nobody else holds.
    /// </summary>
    private AdjustOptions(string? appToken, TrackServiceBase? trackService, Dictionary<string, string?> events)
    {
        AppToken = appToken;
        TrackService = trackService;
        this.events = events;
    }

    /// <summary>
    /// Each token property reads and writes the map entry named after its enum member. The first
    /// set wins: after "a" and then "b", the property still returns "a".
    /// </summary>
    public string? AppOpenToken { get => GetEventToken(TrackerEvent.AppOpen); set => Define(TrackerEvent.AppOpen, value); }

    public string? RegistrationToken { get => GetEventToken(TrackerEvent.Registration); set => Define(TrackerEvent.Registration, value); }

    public string? FTUECompleteToken { get => GetEventToken(TrackerEvent.FTUEComplete); set => Define(TrackerEvent.FTUEComplete, value); }

    public string? GameUpdatedToken { get => GetEventToken(TrackerEvent.GameUpdated); set => Define(TrackerEvent.GameUpdated, value); }

    public string? PurchaseToken { get => GetEventToken(TrackerEvent.Purchase); set => Define(TrackerEvent.Purchase, value); }

    public string? PurchaseFailedToken { get => GetEventToken(TrackerEvent.PurchaseFailed); set => Define(TrackerEvent.PurchaseFailed, value); }

    public string? PurchaseUnknownToken { get => GetEventToken(TrackerEvent.PurchaseUnknown); set => Define(TrackerEvent.PurchaseUnknown, value); }

    public string? PurchaseNotVerifiedToken
    {
        get => GetEventToken(TrackerEvent.PurchaseNotVerified);
        set => Define(TrackerEvent.PurchaseNotVerified, value);
    }

    /// <summary>A second name for <see cref="PurchaseNotVerifiedToken"/>.</summary>
    public string? PurchaseNotVerified { get => PurchaseNotVerifiedToken; set => PurchaseNotVerifiedToken = value; }

    public string? AdjustDeviceTrackingToken
    {
        get => GetEventToken(TrackerEvent.AdjustDeviceTracking);
        set => Define(TrackerEvent.AdjustDeviceTracking, value);
    }

    public string? TutorialCompleteToken { get => GetEventToken(TrackerEvent.TutorialComplete); set => Define(TrackerEvent.TutorialComplete, value); }

    public string? LeveledUpToken { get => GetEventToken(TrackerEvent.LeveledUp); set => Define(TrackerEvent.LeveledUp, value); }

    /// <summary>
    /// Returns this object whether the event was added or refused, so calls can be chained; a
    /// refusal shows only in the log.
    /// </summary>
    public AdjustOptions AddCustomEvent(string eventName, string? eventToken)
    {
        // Keeps custom events out of the entries behind the token properties. The match is
        // case-sensitive: "Purchase" is refused, while "purchase" becomes a custom event of its
        // own.
        if (Enum.GetNames<TrackerEvent>().Contains(eventName, StringComparer.Ordinal))
        {
            Log<AdjustOptions>.Error("Event \"{0}\" conflicts with a predefined Tracker event. Please specify the event token for this event through the provided property.", eventName);
            return this;
        }

        Define(eventName, eventToken);
        return this;
    }

    /// <summary>
    /// Null means either no definition or a definition with a null token; HasEventDefinition tells
    /// the two apart.
    /// </summary>
    public string? GetEventToken(string? eventName) =>
        eventName is not null && events.TryGetValue(eventName, out var token) ? token : null;

    public string? GetEventToken(TrackerEvent trackerEvent) => GetEventToken(trackerEvent.ToString());

    /// <summary>
    /// Tests for the key alone, so an event defined with a null token gives true.
    /// </summary>
    public bool HasEventDefinition(string? eventName) => eventName is not null && events.ContainsKey(eventName);

    /// <summary>
    /// The event map is copied, so later definitions on either object stay apart. The TrackService
    /// reference is shared by both.
    /// </summary>
    public AdjustOptions DeepClone() =>
        new(AppToken, TrackService, new Dictionary<string, string?>(events, StringComparer.Ordinal))
        {
            EventBufferingEnabled = EventBufferingEnabled,
            UsingPurchaseVerification = UsingPurchaseVerification,
            SendInBackground = SendInBackground,
        };

    /// <summary>No text form of the app token.</summary>
    public override string ToString() => "AdjustOptions(AppToken " + (string.IsNullOrEmpty(AppToken) ? "not set" : "set") + ", Events " + events.Count + ")";

    private void Define(TrackerEvent member, string? token) => Define(member.ToString(), token);

    private void Define(string name, string? token)
    {
        // Tests whether the name exists, not whether its token is usable. Setting a property to
        // null therefore takes the name, and a real token set afterwards is refused.
        if (events.TryGetValue(name, out var first))
        {
            Log<AdjustOptions>.Error("Event \"{0}\" has already been defined with token \"{1}\". Event tokens can only be set once. The event will keep its already configured definition.",
                name, first);
            return;
        }

        events[name] = token;
    }
}
