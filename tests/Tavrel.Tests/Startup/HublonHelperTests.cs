/*
 * Checks what the game hands to the kit through HublonHelper: the feature switches its constructor
 * writes, the settings it builds, the answers its login callbacks give, and the player id when no
 * helper is set. The switches, the app version and HublonHelper.Instance are static, so a test
 * sets the ones it relies on before acting. They are dealt with again in a finally block or in
 * Dispose, so that one test does not leak into the next.
 */
using Tavrel.Configs;
using Tavrel.Tests.Root;
using Tavrel.Tests.Support;
using Tavrel.UI.Core;
using Wevra.Authentication;
using Wevra.Hublon.Core;
using Wevra.Metrics.UserAcquisition;

namespace Tavrel.Tests.Startup;

public sealed class HublonHelperTests : GameWorldTest
{
    private readonly SwitchState _switches = new();

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void Constructor_SetsTheGamesSwitches_AndTheSocialOnesFromTheConfig(bool facebook, bool googlePlayGames, bool gameCenter)
    {
        // Payments, logging and analytics start at the opposite of the value expected below, so
        // those assertions pass only if the constructor wrote them.
        FeaturesEnabledSwitch.PaymentsEnabled = true;
        FeaturesEnabledSwitch.LogEnabled = true;
        FeaturesEnabledSwitch.AnalyticsEnabled = false;
        FeaturesEnabledSwitch.StorageEnabled = false;

        // The instance is discarded because its effect on the static switches is what is tested.
        _ = new HublonHelper(new AuthConfig { FbEnabled = facebook, GoogleGamesEnabled = googlePlayGames, GameCenterEnabled = gameCenter });

        Assert.Equal(facebook, FeaturesEnabledSwitch.AuthenticationFacebookEnabled);
        Assert.Equal(googlePlayGames, FeaturesEnabledSwitch.AuthenticationGooglePlayGamesEnabled);
        Assert.Equal(gameCenter, FeaturesEnabledSwitch.AuthenticationAppleGameCenterEnabled);
        Assert.True(FeaturesEnabledSwitch.UserAcquisitionEnabled && FeaturesEnabledSwitch.NotificationsEnabled && FeaturesEnabledSwitch.ConversationEnabled
            && FeaturesEnabledSwitch.ProfileEnabled && FeaturesEnabledSwitch.AnalyticsEnabled && FeaturesEnabledSwitch.TrackEnabled);
        Assert.False(FeaturesEnabledSwitch.PaymentsEnabled);
        Assert.False(FeaturesEnabledSwitch.LogEnabled);
        Assert.False(FeaturesEnabledSwitch.StorageEnabled); // not the helper's switch
    }

    [Fact]
    public void HublonSettings_CarryTheGamesIdentifiers_Attribution_Logging_AndNotifications()
    {
        // The version has to be set before the settings are built. 3.1.0 differs from the 1.0.0
        // put back at the end, so a fixed 1.0.0 in the settings would be noticed.
        GameConstants.UpdateAppVersion("3.1.0");
        try
        {
            var settings = new HublonHelper(new AuthConfig()).GetHublonSettings();

            Assert.Equal(GameConstants.AppId, settings.AppId);
            Assert.Equal("3.1.0", settings.AppVersion);
            Assert.Equal(TrackerEnvironment.Production, settings.TrackerEnvironment);
            var common = settings.CommonSettings!;
            Assert.Null(common.ConsoleLoggingMatchPattern);
            Assert.False(common.UseReachabilityNetStatus);
            Assert.True(common.ForwardEngineLogs);
            Assert.Equal(RuntimeEnvironment.Production, common.RuntimeEnvironment);
            Assert.Null(common.ServicesSettings);
            Assert.Equal(GameConstants.AppId, settings.AnalyticsSettings!.AppId);
            Assert.Equal("3.1.0", settings.AnalyticsSettings.AppVersion);
            Assert.False(settings.AnalyticsSettings.IsOffline);
            Assert.Equal("en_us", settings.Notifications!.Locale);
            Assert.Equal(GameConstants.AndroidProductId, settings.Notifications.ProductId);
            Assert.Null(settings.InAppPurchaseSettings);
            Assert.Null(settings.FacebookSettings);
            Assert.Null(settings.AcquiredSessionDelegate);

            var adjust = settings.AdjustSettings!;
            Assert.Equal(GameConstants.AdjustConfig.AppToken, adjust.AppToken);
            Assert.Equal(GameConstants.AdjustConfig.SecretID, adjust.SecretID);
            Assert.Equal(GameConstants.AdjustConfig.Info4, adjust.Info4);
            Assert.Equal(GameConstants.AdjustConfig.RegistrationToken, adjust.GetEventToken(TrackerEvent.Registration));
            Assert.Equal(GameConstants.AdjustConfig.AppOpenToken, adjust.GetEventToken(TrackerEvent.AppOpen));
            // Event names are built from the level number, so 80 gives "Level80complete". The same
            // text is passed as the failure message to show which level is missing.
            foreach (var level in new[] { 10, 20, 30, 40, 50, 60, 80, 100 })
            {
                Assert.True(adjust.HasEventDefinition($"Level{level}complete"), $"Level{level}complete");
            }

            // HasEventDefinition only shows that a name is known; this compares one level's token
            // with its constant as well.
            Assert.Equal(GameConstants.AdjustConfig.Level80CompleteToken, adjust.GetEventToken("Level80complete"));
        }
        finally
        {
            // The version is static, so it is put back even when an assertion above has failed.
            GameConstants.UpdateAppVersion("1.0.0");
        }
    }

    [Fact]
    public async Task AuthSettings_AnswerEveryPromptWithoutADialog_AndRecoverAtOnce()
    {
        var helper = new HublonHelper(new AuthConfig());
        var settings = helper.GetAuthSettings();

        var callbacks = Assert.IsType<HublonHelper.AuthCallbacks>(settings.AuthFlowCallbacks);
        Assert.Equal(SecurityMethodChoice.EmailAuth, await callbacks.OnHandleSecurityChallenge("someone", null));
        var confirmed = await callbacks.OnConfirmCreateAccount("someone@tavrel.example", true);
        Assert.True(confirmed.Confirmed);
        // The handler is called with null and must still answer. Completion is checked before the
        // await, because awaiting would also accept a recovery that finishes later.
        var recovery = settings.HandleFrictionlessRecovery!(null!);
        Assert.True(recovery.IsCompletedSuccessfully);
        Assert.Equal(FrictionlessRecoveryChoice.RecoverOrCreateAttached, await recovery);
        // Both ways of getting the settings must carry the very same delegate, not merely an equal
        // result: a second GetAuthSettings call here, and the full kit settings on the next line.
        Assert.Same(settings.HandleFrictionlessRecovery, helper.GetAuthSettings().HandleFrictionlessRecovery);
        Assert.Same(settings.HandleFrictionlessRecovery, helper.GetHublonSettings().AuthenticationFlow!.HandleFrictionlessRecovery);
    }

    [Fact]
    public void PlayerId_IsZero_WithoutARoot()
    {
        // The instance is static and could be left over from earlier work, so the test clears it
        // instead of assuming it is null.
        HublonHelper.Instance = null;

        Assert.Equal(0, HublonHelper.GetPlayerId());
    }

    public override void Dispose()
    {
        // The static instance and the switches are handled before the base class takes down the
        // game world the test ran in.
        HublonHelper.Instance = null;
        _switches.Dispose();
        base.Dispose();
    }
}
