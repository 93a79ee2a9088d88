using Tavrel.Configs;
using Wevra.Authentication;
using Wevra.Hublon.Core;
using Wevra.Messaging.Notifications;
using Wevra.Metrics.Analytics;
using Wevra.Metrics.UserAcquisition;

namespace Tavrel.UI.Core;

/// <summary>
/// Where the game fixes every kit setting that differs from the kit's defaults: which packages run, the
/// attribution tokens and milestone events, logging, the sign-in prompts' answers and the notifications.
/// </summary>
public partial class HublonHelper
{
    private static Func<FrictionlessRecovery, Task<FrictionlessRecoveryChoice>>? recoverOrCreateAttached;

    /// <summary>A root for the sign-in initializer and <see cref="GetPlayerId"/>; the bootstrap leaves it empty.</summary>
    public static HublonBase? Instance;

    /// <summary>Sets the kit's package switches; the social channels follow the scene's configuration.</summary>
    public HublonHelper(AuthConfig authConfig)
    {
        FeaturesEnabledSwitch.AuthenticationFacebookEnabled = authConfig.FbEnabled;
        FeaturesEnabledSwitch.AuthenticationGooglePlayGamesEnabled = authConfig.GoogleGamesEnabled;
        FeaturesEnabledSwitch.AuthenticationAppleGameCenterEnabled = authConfig.GameCenterEnabled;
        FeaturesEnabledSwitch.UserAcquisitionEnabled = true;
        FeaturesEnabledSwitch.PaymentsEnabled = false;
        FeaturesEnabledSwitch.NotificationsEnabled = true;
        FeaturesEnabledSwitch.ConversationEnabled = true;
        FeaturesEnabledSwitch.ProfileEnabled = true;
        FeaturesEnabledSwitch.AnalyticsEnabled = true;
        FeaturesEnabledSwitch.TrackEnabled = true;
        FeaturesEnabledSwitch.LogEnabled = false;
    }

    public HublonSettings GetHublonSettings()
    {
        var adjust = AttributionSettings();
        var builder = new HublonSettings.Builder(GameConstants.AppId, GameConstants.Version)
        {
            TrackerEnvironment = GameConstants.Environment == AppEnvironment.PRODUCTION ? TrackerEnvironment.Production : TrackerEnvironment.Sandbox,
        };

        // No console rule: the logging configuration keeps its default.
        builder.CommonSettings = new CommonSettings.Builder
        {
            ConsoleLoggingMatchPattern = null,
            UseReachabilityNetStatus = false,
            ForwardEngineLogs = true,
        }.Build();
        builder.AuthenticationFlow = GetAuthSettings();
        builder.AnalyticsSettings = new AnalyticsSettings.Builder(GameConstants.AppId, GameConstants.Version) { IsOffline = false }.Build();
        builder.AdjustSettings = adjust.Build();
        builder.Notifications = new NotificationsSettings.Builder("en_us", GameConstants.AndroidProductId).Build();
        return builder.Build();
    }

    /// <summary>The game's prompts, which show nothing, and a frictionless recovery accepted at once.</summary>
    public AuthenticationFlowSettings GetAuthSettings()
    {
        var builder = new AuthenticationFlowSettings.Builder(new AuthCallbacks())
        {
            HandleFrictionlessRecovery = recoverOrCreateAttached ??= _ => Task.FromResult(FrictionlessRecoveryChoice.RecoverOrCreateAttached),
        };
        return builder.Build();
    }

    /// <summary>The signed-in player's id from <see cref="Instance"/>'s services client, or 0.</summary>
    public static long GetPlayerId()
    {
        var client = Instance?.ServicesCommon?.Client;
        return client?.Session?.PlayerId.Value ?? 0;
    }

    // The attribution SDK forms its app secret from the secret parts at run time.
    private static AdjustSettings.Builder AttributionSettings()
    {
        var adjust = new AdjustSettings.Builder(GameConstants.AdjustConfig.AppToken, GameConstants.AdjustConfig.SecretID, GameConstants.AdjustConfig.Info1,
            GameConstants.AdjustConfig.Info2, GameConstants.AdjustConfig.Info3, GameConstants.AdjustConfig.Info4)
        {
            AppToken = GameConstants.AdjustConfig.AppToken,
        };
        adjust.AdjustDeviceTrackingToken = GameConstants.AdjustConfig.DeviceTrackingToken;
        adjust.AppOpenToken = GameConstants.AdjustConfig.AppOpenToken;
        adjust.FTUECompleteToken = GameConstants.AdjustConfig.FTUECompleteToken;
        adjust.GameUpdatedToken = GameConstants.AdjustConfig.GameUpdatedToken;
        adjust.PurchaseToken = GameConstants.AdjustConfig.PurchaseToken;
        adjust.PurchaseFailedToken = GameConstants.AdjustConfig.PurchaseFailedToken;
        adjust.PurchaseUnknownToken = GameConstants.AdjustConfig.PurchaseUnknownToken;
        adjust.PurchaseNotVerifiedToken = GameConstants.AdjustConfig.PurchaseNotVerifiedToken;
        adjust.RegistrationToken = GameConstants.AdjustConfig.RegistrationToken;
        adjust.AddCustomEvent(GameConstants.AdjustConfig.Level10Complete, GameConstants.AdjustConfig.Level10CompleteToken);
        adjust.AddCustomEvent(GameConstants.AdjustConfig.Level20Complete, GameConstants.AdjustConfig.Level20CompleteToken);
        adjust.AddCustomEvent(GameConstants.AdjustConfig.Level30Complete, GameConstants.AdjustConfig.Level30CompleteToken);
        adjust.AddCustomEvent(GameConstants.AdjustConfig.Level40Complete, GameConstants.AdjustConfig.Level40CompleteToken);
        adjust.AddCustomEvent(GameConstants.AdjustConfig.Level50Complete, GameConstants.AdjustConfig.Level50CompleteToken);
        adjust.AddCustomEvent(GameConstants.AdjustConfig.Level60Complete, GameConstants.AdjustConfig.Level60CompleteToken);
        adjust.AddCustomEvent(GameConstants.AdjustConfig.Level80Complete, GameConstants.AdjustConfig.Level80CompleteToken);
        adjust.AddCustomEvent(GameConstants.AdjustConfig.Level100Complete, GameConstants.AdjustConfig.Level100CompleteToken);
        return adjust;
    }
}
