/*
 * Gathers tokens and switches step by step and turns them into an AdjustSettings. The token
 * properties, AddEvent and AddCustomEvent fill one map keyed by event name, where the last token
 * given for a name wins. Build copies the plain fields into the new settings but shares the map,
 * so finish adding events before calling it.
 */
using Wevra.Core.WLogger;

namespace Wevra.Metrics.UserAcquisition;

public partial class AdjustSettings
{
    /// <summary>Fills the settings; <see cref="Build"/> checks nothing, missing tokens surface at the start.</summary>
    public class Builder
    {
        public string? AppToken;
        public long SecretID;
        public long Info1;
        public long Info2;
        public long Info3;
        public long Info4;
        public bool EventBufferingEnabled;
        public bool UsingPurchaseVerification = true;
        public bool SendInBackground;
        public AdjustWrapperBase? AdjustWrapperOverride;
        /// <summary>
        /// Passed on by Build as it stands, without a range check.
        /// </summary>
        public int MaxEventQueueSize = 500;

        /// <summary>
        /// Ordinal keys make names case-sensitive. Every settings object built from this builder
        /// refers to this map.
        /// </summary>
        private readonly Dictionary<string, string?> events = new(StringComparer.Ordinal);

        public Builder(string? appToken)
        {
            AppToken = appToken;
        }

        /// <summary>
        /// The five numbers go unchanged to the AdjustSettings constructor; with the shorter
        /// constructor they stay 0 unless set through the fields.
        /// </summary>
        public Builder(string? appToken, long secretID, long info1, long info2, long info3, long info4)
        {
            AppToken = appToken;
            SecretID = secretID;
            Info1 = info1;
            Info2 = info2;
            Info3 = info3;
            Info4 = info4;
        }

        /// <summary>
        /// Reads and writes the entry named after the enum member. Setting it again replaces the
        /// token: after "a" and then "b", it returns "b".
        /// </summary>
        public string? AppOpenToken { get => GetEventToken(TrackerEvent.AppOpen); set => AddEvent(TrackerEvent.AppOpen, value); }

        public string? RegistrationToken { get => GetEventToken(TrackerEvent.Registration); set => AddEvent(TrackerEvent.Registration, value); }

        public string? FTUECompleteToken { get => GetEventToken(TrackerEvent.FTUEComplete); set => AddEvent(TrackerEvent.FTUEComplete, value); }

        public string? GameUpdatedToken { get => GetEventToken(TrackerEvent.GameUpdated); set => AddEvent(TrackerEvent.GameUpdated, value); }

        public string? PurchaseToken { get => GetEventToken(TrackerEvent.Purchase); set => AddEvent(TrackerEvent.Purchase, value); }

        public string? PurchaseFailedToken { get => GetEventToken(TrackerEvent.PurchaseFailed); set => AddEvent(TrackerEvent.PurchaseFailed, value); }

        public string? PurchaseUnknownToken { get => GetEventToken(TrackerEvent.PurchaseUnknown); set => AddEvent(TrackerEvent.PurchaseUnknown, value); }

        public string? PurchaseNotVerifiedToken
        {
            get => GetEventToken(TrackerEvent.PurchaseNotVerified);
            set => AddEvent(TrackerEvent.PurchaseNotVerified, value);
        }

        public string? AdjustDeviceTrackingToken
        {
            get => GetEventToken(TrackerEvent.AdjustDeviceTracking);
            set => AddEvent(TrackerEvent.AdjustDeviceTracking, value);
        }

        public string? TutorialCompleteToken { get => GetEventToken(TrackerEvent.TutorialComplete); set => AddEvent(TrackerEvent.TutorialComplete, value); }

        public string? LeveledUpToken { get => GetEventToken(TrackerEvent.LeveledUp); set => AddEvent(TrackerEvent.LeveledUp, value); }

        /// <summary>
        /// The member's name becomes the key, so LeveledUp is stored under "LeveledUp" and not
        /// under -999.
        /// </summary>
        public void AddEvent(TrackerEvent trackerEvent, string? token) => events[trackerEvent.ToString()] = token;

        /// <summary>
        /// Takes any non-null name without the check in AddCustomEvent, so "Purchase" here writes
        /// the same entry as PurchaseToken. A null name makes the dictionary throw.
        /// </summary>
        public void AddEvent(string name, string? token) => events[name] = token;

        /// <summary>Names of the tracker's own events are refused: their tokens go through the token properties.</summary>
        public void AddCustomEvent(string eventName, string? eventToken)
        {
            // Compares exact case, so "AppOpen" is refused and "appopen" is accepted.
            if (Enum.GetNames<TrackerEvent>().Contains(eventName, StringComparer.Ordinal))
            {
                Log<AdjustSettings>.Error("Event {0} conflicts with a predefined Tracker event. Please specify the event token for this event through the provided property.", eventName);
                return;
            }

            // Adding the same custom name twice keeps the second token and logs nothing.
            events[eventName] = eventToken;
        }

        /// <summary>
        /// Returns null both for a missing entry and for one stored with a null token.
        /// </summary>
        public string? GetEventToken(TrackerEvent trackerEvent) => events.TryGetValue(trackerEvent.ToString(), out var token) ? token : null;

        /// <summary>The events map is handed over as this same map, not a copy.</summary>
        public AdjustSettings Build()
        {
            Log<AdjustSettings>.Trace("Building the AdjustSettings");
            // Fields changed on the builder after this point do not reach the settings, but events
            // added later do, through the shared map. Two calls to Build give two settings objects
            // with one common set of events.
            return new AdjustSettings(AppToken, SecretID, Info1, Info2, Info3, Info4)
            {
                EventBufferingEnabled = EventBufferingEnabled,
                UsingPurchaseVerification = UsingPurchaseVerification,
                SendInBackground = SendInBackground,
                AdjustWrapperOverride = AdjustWrapperOverride,
                MaxEventQueueSize = MaxEventQueueSize,
                events = events,
            };
        }
    }
}
