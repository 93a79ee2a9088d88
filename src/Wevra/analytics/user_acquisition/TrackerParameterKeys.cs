/*
 * Fixes the text of the parameter keys and event names shared by tracker code. The constants
 * differ in letter case and style, so changing one changes the data that is sent.
 */
namespace Wevra.Metrics.UserAcquisition;

public static class TrackerParameterKeys
{
    public const string AdjustDeviceTrackingEventName = "adjust_device_tracking";
    public const string SDKVersion = "UASDKVersion";
    public const string RegistrationMethod = "registrar";
    public const string EventName = "event_name";
    public const string WID = "WID";
    public const string AppLoadId = "AppLoadID";
    public const string NewLevel = "newLevel";
    public const string TutorialIdentifier = "tutorialIdentifier";
    public const string ClientDeviceTs = "client_device_ts";
    public const string TransactionId = "transaction_id";
}
