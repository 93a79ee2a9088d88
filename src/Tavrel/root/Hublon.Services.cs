/*
 * Builds the player-service packages, payments and notifications, one method for each, called once
 * from the root's constructor. The methods share one pattern: Skipped tests the switch, the
 * preconditions test the inputs, and only then is the field assigned. A failed test leaves the
 * field null instead of throwing, so the remaining packages are still tried. Payments and
 * notifications also depend on the track and analytics packages, which have to be built before
 * them.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Messaging.Notifications;
using Wevra.Payments.IAP;
using Wevra.Wdk.Services.Compliance;
using Wevra.Wdk.Services.Finder;
using Wevra.Wdk.Services.Identity;
using Wevra.Wdk.Services.LeaderboardV2;
using Wevra.Wdk.Services.Messaging;
using Wevra.Wdk.Services.Orvo;
using Wevra.Wdk.Services.ProfanityFilter;
using Wevra.Wdk.Services.Profile.Impl;
using Wevra.Wdk.Services.Storage;

namespace Wevra.Hublon.Core;

// The player-service packages built over the services client alone, and payments.
public partial class Hublon
{
    private void ConstructIdentity()
    {
        // The test stops at the first true part: with the switch off only the disabled message is
        // logged, and the missing-package check is not made. The same holds for the other one-line
        // tests below.
        if (Skipped(FeaturesEnabledSwitch.IdentityEnabled, "HublonIdentity disabled") || !Preconditions.NotNull(servicesCommon, "ServicesCommon")) return;
        // The null-forgiving mark rests on the check above, which has already returned for a null
        // package.
        identityPackage = new IdentityPackage(servicesCommon!);
    }

    private void ConstructMessaging()
    {
        if (Skipped(FeaturesEnabledSwitch.MessagingEnabled, "HublonMessaging disabled") || !Preconditions.NotNull(servicesCommon, "ServicesCommon")) return;
        messaging = new MessagingPackage(servicesCommon);
    }

    private void ConstructStorage()
    {
        if (Skipped(FeaturesEnabledSwitch.StorageEnabled, "HublonStorage disabled") || !Preconditions.NotNull(servicesCommon, "ServicesCommon")) return;
        storagePackage = new StoragePackage(servicesCommon!);
    }

    private void ConstructProfile()
    {
        if (Skipped(FeaturesEnabledSwitch.ProfileEnabled, "HublonProfile disabled") || !Preconditions.NotNull(servicesCommon, "ServicesCommon")) return;
        profilePackage = new ProfilePackage(servicesCommon!);
    }

    private void ConstructPayments()
    {
        if (Skipped(FeaturesEnabledSwitch.PaymentsEnabled, "HublonPayments disabled")) return;
        var checks = new MultiPreconditions();
        // Stricter than the check the tracking packages use: an empty id or version also stops
        // payments, not just a null one.
        checks.NotNullOrEmpty(settings!.AppId, "appId");
        checks.NotNullOrEmpty(settings.AppVersion, "appVersion");
        checks.NotNull(settings.InAppPurchaseSettings, "paymentsSettings");
        // Payments depend on tracking: with TrackEnabled off this field is null and no purchaser
        // is created.
        checks.NotNull(trackPackage, "track");
        checks.NotNull(servicesCommon, "ServicesCommon");
        // This may be the network package that ConstructVroon put in place, since that step runs
        // earlier.
        checks.NotNull(net, "Net");
        checks.NotNull(preferences, "Preferences");
        if (!checks.IsSuccessful) return;

        paymentsPackage = new InAppPurchasePackage(net!, servicesCommon!, trackPackage!, settings.InAppPurchaseSettings!, preferences!);
        var purchaser = paymentsPackage.InAppPurchaser;
        // The handler is attached as soon as the package is built, before the game starts, so
        // purchases completed from then on reach it.
        if (purchaser is not null) purchaser.PurchaseCompleted += HandlePurchaseCompleted;
    }

    private void ConstructNotifications()
    {
        if (Skipped(FeaturesEnabledSwitch.NotificationsEnabled, "HublonNotifications disabled")) return;
        var checks = new MultiPreconditions();
        checks.NotNull(servicesCommon, "ServicesCommon");
        // The need passes down a chain: with TrackEnabled off the track package is null, so
        // analytics is not built, and notifications are skipped as well.
        checks.NotNull(analytics, "Analytics");
        checks.NotNull(preferences, "Preferences");
        checks.NotNull(settings!.Notifications, "settings.Notifications");
        if (!checks.IsSuccessful) return;
        notifications = new NotificationsPackage(servicesCommon, analytics, preferences, settings.Notifications);
    }

    private void ConstructLeaderboard()
    {
        // Leaderboard, Orvo, the profanity filter and the finder need the services client itself,
        // whereas identity, messaging, storage and profile ask only for the common package.
        if (Skipped(FeaturesEnabledSwitch.LeaderboardEnabled, "HublonLeaderboard disabled") || !HasServicesClient()) return;
        leaderboardPackage = new LeaderboardV2Package(servicesCommon!);
    }

    private void ConstructOrvo()
    {
        if (Skipped(FeaturesEnabledSwitch.OrvoEnabled, "Hublon Orvo disabled") || !HasServicesClient()) return;
        orvoPackage = new OrvoPackage(servicesCommon!);
    }

    private void ConstructProfanityFilter()
    {
        if (Skipped(FeaturesEnabledSwitch.ProfanityFilterEnabled, "Hublon Profanity Filter disabled") || !HasServicesClient()) return;
        profanityFilterPackage = new ProfanityFilterPackage(servicesCommon);
    }

    private void ConstructFinder()
    {
        if (Skipped(FeaturesEnabledSwitch.FinderEnabled, "HublonFinder disabled") || !HasServicesClient()) return;
        finderPackage = new FinderPackage(servicesCommon!);
    }

    private void ConstructCompliance()
    {
        if (Skipped(FeaturesEnabledSwitch.ComplianceEnabled, "HublonCompliance disabled")) return;
        var checks = new MultiPreconditions();
        checks.NotNull(servicesCommon, "ServicesCommon");
        // Preferences are a second input here, so the shared client check is not enough.
        checks.NotNull(preferences, "Preferences");
        if (!checks.IsSuccessful) return;
        compliancePackage = new CompliancePackage(servicesCommon, preferences);
    }

    // Logs the package's message when its switch is off.
    private static bool Skipped(bool enabled, string disabledMessage)
    {
        if (!enabled) logger.Info(disabledMessage);
        // The result is the switch reversed, so callers can return on true: Skipped(false,
        // message) logs and gives true, Skipped(true, message) gives false in silence.
        return !enabled;
    }

    private bool HasServicesClient()
    {
        var checks = new MultiPreconditions();
        checks.NotNull(servicesCommon, "ServicesCommon");
        // Client can be read only when the package exists. If it does not, the check above has
        // already failed, and the result is false either way.
        if (servicesCommon is not null) checks.NotNull(servicesCommon.Client, "ServicesCommon.Client");
        return checks.IsSuccessful;
    }
}
