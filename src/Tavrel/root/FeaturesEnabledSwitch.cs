/*
 * Holds process-wide on/off flags that Hublon checks both when it builds a package and when it
 * disposes it. Set them before construction and leave them alone until disposal: if
 * PaymentsEnabled goes off in between, Dispose skips DisposePayments and the purchase handler
 * stays subscribed. DisableAll clears them by reflection.
 */
using System.Reflection;

namespace Wevra.Hublon.Core;

/// <summary>Which kit packages and login channels exist at all; written before the root is built, read by it throughout.</summary>
public static class FeaturesEnabledSwitch
{
    public static bool AnalyticsEnabled = true;
    public static bool WTrackEnabled = true;
    public static bool UserAcquisitionEnabled = true;
    public static bool LogEnabled = true;
    public static bool AuthenticationEnabled = true;
    public static bool AuthenticationFacebookEnabled = true;
    public static bool AuthenticationGooglePlayGamesEnabled = true;
    public static bool AuthenticationAppleGameCenterEnabled = true;
    public static bool AuthenticationSignInWithAppleEnabled = true;
    public static bool GraphEnabled = false;
    public static bool IdentityEnabled = true;
    public static bool ChatEnabled = false;
    public static bool NameEnabled = false;
    public static bool ProfileEnabled = true;
    public static bool VroonEnabled = true;
    public static bool LoginEnabled = false;
    public static bool PaymentsEnabled = true;
    public static bool TrackEnabled = true;
    public static bool EngineAdsEnabled = false;
    public static bool LeaderboardEnabled = true;
    public static bool ConversationEnabled = true;
    public static bool StorageEnabled = true;
    public static bool GuildsEnabled = false;
    public static bool MessagingEnabled = true;
    public static bool NotificationsEnabled = true;
    public static bool MediaEnabled = false;
    public static bool CsReportEnabled = false;
    public static bool OrvoEnabled = true;
    public static bool ProfanityFilterEnabled = true;
    public static bool FinderEnabled = true;
    public static bool ComplianceEnabled = true;
    /// <summary>
    /// With this off, ConstructCommon leaves servicesCommon null, and ConstructAuthentication then
    /// fails its checks and builds nothing either.
    /// </summary>
    public static bool CommonEnabled = true;

    /// <summary>Every switch off.</summary>
    public static void DisableAll()
    {
        // New switches are picked up without a change here, provided they are public static bool
        // fields. A property would be missed, and a const would be found but make SetValue throw.
        foreach (var field in typeof(FeaturesEnabledSwitch).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.FieldType == typeof(bool)) field.SetValue(null, false);
        }
    }
}
