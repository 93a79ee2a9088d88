namespace Wevra.Metrics.UserAcquisition;

/// <summary>
/// The events the tracker raises itself. A member's name is the key of its token and the "event_name" a strategy
/// sends; members of 1 or more may be required by a strategy, the negative ones are optional.
/// </summary>
public enum TrackerEvent
{
    AppOpen = 1,
    Registration = 2,
    FTUEComplete = 3,
    GameUpdated = 4,
    Purchase = 5,
    PurchaseFailed = 6,
    PurchaseUnknown = 7,
    PurchaseNotVerified = 8,
    AdjustDeviceTracking = 9,
    TutorialComplete = -1000,
    LeveledUp = -999,
}
