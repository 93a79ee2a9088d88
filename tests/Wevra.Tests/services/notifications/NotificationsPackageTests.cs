/*
 * Checks the push notifications package against a fake facility and a local backend: provider
 * names, token requests, saving of registrations, clicks, received notifications, disposal and
 * settings. Each package test opens a PushScope, which resets the facility, builds the package
 * from it and then raises facility events by hand. Work bound for the main thread or the server
 * advances only when the test runs frames or steps the backend, so such results are awaited with
 * StepUntil or Run. Facility flags and settings have to be in place before the call that reads
 * them. Log text is checked through the capture of the base class.
 */
using Platform.Notifications;
using Wevra.Core.WLogger;
using Wevra.Messaging.Notifications;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Messaging;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Notifications;

public class NotificationsPackageTests : LoggingTest
{
    /// <summary>
    /// Names match by exact case, so "APNS" is known and "apns" is not. The sandbox flag changes
    /// the result for APNS, but "FCM" gives Gcm with or without it.
    /// </summary>
    [Theory]
    [InlineData("FCM", false, PushNotificationPlatform.Gcm)]
    [InlineData("FCM", true, PushNotificationPlatform.Gcm)]
    [InlineData("GCM", false, PushNotificationPlatform.Gcm)]
    [InlineData("ADM", true, PushNotificationPlatform.Adm)]
    [InlineData("APNS", false, PushNotificationPlatform.Apns)]
    [InlineData("APNS", true, PushNotificationPlatform.ApnsSandbox)]
    [InlineData("apns", false, PushNotificationPlatform.Unknown)]
    [InlineData("", false, PushNotificationPlatform.Unknown)]
    public void ProviderName_GivesThePlatform(string provider, bool sandbox, PushNotificationPlatform platform)
    {
        Assert.Equal(platform, PushNotificationTokenManager.PlatformOf(provider, sandbox));
        // Compares two booleans, so the warning must appear for an unknown platform and must be
        // absent for a known one.
        Assert.Equal(platform == PushNotificationPlatform.Unknown, Capture.Messages.Contains("Encountered unknown push notification platform: " + provider));
    }

    [Fact]
    public void Construction_InitialisesAndEnablesTheFacility_AndTheRequestCompletesAtTheFirstRegistration()
    {
        using var scope = new PushScope();
        var package = scope.Build();
        // Checked before a token is requested, so construction alone has to have initialised and
        // enabled the facility.
        Assert.Equal((true, 0, false), scope.Facility.Initialization);
        Assert.True(scope.Facility.IsEnabled);

        var request = package.TokenManager!.RequestPushNotificationToken();
        Assert.False(request.IsCompleted);
        scope.Facility.RaiseRegistrationId("FCM", "reg-1");
        // The request is already answered by "reg-1". This later failure may only be logged and
        // must not turn the success below into an error.
        scope.Facility.RaiseRegistrationFailed("late");

        Assert.True(scope.Backend.Run(request).IsSuccessful);
        Assert.True(package.TokenManager.HasAlreadyRequestedToken);
        Assert.Contains("Failed push notification registration: late", Capture.Messages);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("no service")]
    public void RegistrationRaisedWhileEnabling_CompletesTheRequest(string? failure)
    {
        using var scope = new PushScope();
        var package = scope.Build();
        // These are set after Build has already enabled the facility, so the registration has to
        // come from the enabling that the request itself asks for.
        scope.Facility.RegisterOnEnable = true;
        scope.Facility.RegisterDuringEnable = true;
        scope.Facility.RegistrationFailure = failure;

        var request = package.TokenManager!.RequestPushNotificationToken();

        // No frame is run in between. The registration arrives inside the request call, so the
        // pending request must exist before the facility is enabled, or its answer would be lost.
        Assert.True(request.IsCompleted);
        Assert.Equal(failure is null, scope.Backend.Run(request).IsSuccessful);
    }

    [Theory]
    [InlineData(true, false, "The push notifications facility could not be initialized.")]
    [InlineData(false, true, "Couldn't enable push notifications.")]
    public void FacilityFailures_AreInternalErrors(bool failInitialize, bool failEnable, string message)
    {
        using var scope = new PushScope();
        // Set before Build, because construction already initialises and enables the facility.
        // Build must survive the failure, and the error surfaces from the token request instead.
        scope.Facility.FailInitialize = failInitialize;
        scope.Facility.FailEnable = failEnable;

        var result = scope.Backend.Run(scope.Build().TokenManager!.RequestPushNotificationToken());

        Assert.False(result.IsSuccessful);
        Assert.Equal((RequestPushNotificationTokenError.InternalError, message), (result.ErrorValue, result.ErrorInfo!.Message));
    }

    [Fact]
    public void RegistrationFailure_FailsTheRequestWithItsText()
    {
        using var scope = new PushScope();
        var request = scope.Build().TokenManager!.RequestPushNotificationToken();

        // Raised while the request is pending, and the facility's text becomes the error message
        // unchanged.
        scope.Facility.RaiseRegistrationFailed("SERVICE_NOT_AVAILABLE");

        var result = scope.Backend.Run(request);
        Assert.Equal((RequestPushNotificationTokenError.InternalError, "SERVICE_NOT_AVAILABLE"), (result.ErrorValue, result.ErrorInfo!.Message));
    }

    [Fact]
    public void RegistrationBeforeSignIn_IsSavedOnlyOnceTheClientIsReady()
    {
        using var scope = new PushScope(b => b.UseApnsSandbox = true);
        scope.Build();

        scope.Facility.RaiseRegistrationId("APNS", "reg-apple");
        // Gives a save that started too early a chance to run, so the empty list below means
        // something.
        scope.Backend.World.RunFrame(1f / 60f);
        Assert.Empty(scope.Backend.Server.PushContacts.Contacts);
        var player = scope.SignIn();
        scope.Backend.StepUntil(() => scope.Backend.Server.PushContacts.Contacts.Count == 1);

        var contact = scope.Backend.Server.PushContacts.Contacts[0];
        // Locale "en_us" and product "77" come from the scope's builder and the credential from
        // its DeviceIdentifier. The sandbox setting turns "APNS" into "APNS_SANDBOX".
        Assert.Equal((player.ToString(), "APNS_SANDBOX", "reg-apple", "77", "en_us", "987654321", true),
            (contact.Wid, contact.Platform, contact.Token, contact.ProductId, contact.Locale, contact.DeviceCredential, contact.LiveToken));
        // The log masks the credential down to its last four digits, so 987654321 reads *****4321.
        // The next check makes sure that no captured message holds the full number.
        Assert.Contains("Saving push notification token for " + player + " and device credential *****4321", Capture.Messages);
        Assert.DoesNotContain(Capture.Messages, m => m.Contains("987654321", StringComparison.Ordinal));
    }

    [Fact]
    public void RegistrationOnAWorkerThread_AfterSignIn_IsSavedAtOnceOnTheMainThread_EveryTimeItArrives()
    {
        using var scope = new PushScope();
        var request = scope.Build().TokenManager!.RequestPushNotificationToken();
        scope.SignIn();

        // OnWorker joins its thread, so both registrations have been raised before the backend is
        // stepped. Both must be saved, although the first already completed the request.
        scope.OnWorker(() => scope.Facility.RaiseRegistrationId("FCM", "reg-1"));
        scope.OnWorker(() => scope.Facility.RaiseRegistrationId("FCM", "reg-2"));
        scope.Backend.StepUntil(() => scope.Backend.Server.PushContacts.Contacts.Count == 2);

        // Two saves in flight at once reach the server in either order.
        Assert.Equal(new[] { "reg-1", "reg-2" }, scope.Backend.Server.PushContacts.Contacts.Select(c => c.Token).Order());
        // The provider "FCM" is saved under the platform name "GCM".
        Assert.All(scope.Backend.Server.PushContacts.Contacts, c => Assert.Equal("GCM", c.Platform));
        Assert.True(scope.Backend.Run(request).IsSuccessful);
    }

    [Fact]
    public void UnknownProvider_CompletesTheRequest_ButSavesNothing()
    {
        using var scope = new PushScope();
        var request = scope.Build().TokenManager!.RequestPushNotificationToken();
        scope.SignIn();

        scope.Facility.RaiseRegistrationId("XYZ", "reg-1");

        // The request reports that registration happened, not that the token was saved, so it
        // succeeds even for a provider that cannot be mapped.
        Assert.True(scope.Backend.Run(request).IsSuccessful);
        // Nothing can be awaited when no save is expected, so a few frames are run to let a wrong
        // one show itself.
        for (var i = 0; i < 5; i++) scope.Backend.World.RunFrame(1f / 60f);
        Assert.Empty(scope.Backend.Server.PushContacts.Contacts);
        Assert.Contains(PreconditionLines, l => l.Contains("Unknown push notification platform", StringComparison.Ordinal));
    }

    [Fact]
    public void Click_OnAWorkerThread_ReportsTheSendKeyOnTheMainThread_AndPublishesTheRestOfTheUserData()
    {
        using var scope = new PushScope();
        var clicked = new List<NotificationData>();
        scope.Build().NotificationHandler!.NotificationClicked += (_, e) => clicked.Add(e.ClickedNotification);
        var notification = new PushNotification
        {
            Title = "T", Text = "x", Id = 5, NotificationProfile = "p", BadgeNumber = 2,
            UserData = new Dictionary<string, string> { ["sendkey"] = "k", ["a"] = "b" },
        };

        scope.OnWorker(() => scope.Facility.RaiseNotificationClicked(notification));
        // The worker has finished by now, but the report is handed over to the main thread and
        // needs the backend stepped before it appears.
        scope.Backend.StepUntil(() => scope.Analytics.Service.Clicks.Count == 1);

        // MainThread is the thread that created the scope, so a report made directly on the worker
        // would carry another id and fail here.
        Assert.Equal(("k", scope.MainThread), scope.Analytics.Service.Clicks[0]);
        var data = Assert.Single(clicked);
        Assert.Equal(("T", "x", 5, "p", 2), (data.Title, data.Text, data.Id, data.NotificationProfile, data.BagdeNumber));
        // The "sendkey" entry goes to analytics and is taken out of what listeners see, which
        // leaves only "a".
        Assert.Equal(new Dictionary<string, string> { ["a"] = "b" }, data.UserData);
    }

    [Fact]
    public void Click_WithoutSendKey_WarnsAndStillPublishes()
    {
        using var scope = new PushScope();
        var clicked = new List<NotificationData>();
        scope.Build().NotificationHandler!.NotificationClicked += (_, e) => clicked.Add(e.ClickedNotification);

        // The two cases differ: the first notification sets no user data at all, the second has
        // user data without a "sendkey" entry. Both are raised on the test's own thread and
        // checked without stepping, so they have to be handled before the call returns.
        scope.Facility.RaiseNotificationClicked(new PushNotification { Id = 8 });
        scope.Facility.RaiseNotificationClicked(new PushNotification { Id = 9, UserData = new Dictionary<string, string> { ["a"] = "b" } });

        Assert.Empty(scope.Analytics.Service.Clicks);
        Assert.Equal(2, clicked.Count);
        // Listeners get an empty dictionary and not null when the notification sets no user data.
        Assert.Empty(clicked[0].UserData);
        Assert.Contains("Encountered a received notification with no send key. ID = 8", Capture.Messages);
        Assert.Contains("Encountered a received notification with no send key. ID = 9", Capture.Messages);
    }

    [Fact]
    public void ListenerThatThrows_IsLogged_AndTheOthersStillHear()
    {
        using var scope = new PushScope();
        var handler = scope.Build().NotificationHandler!;
        var heard = 0;
        // The throwing listener is added first on purpose. A plain event invocation would stop at
        // it and the second listener would not be called.
        handler.NotificationClicked += (_, _) => throw new InvalidOperationException("listener");
        handler.NotificationClicked += (_, _) => heard++;

        scope.Facility.RaiseNotificationClicked(new PushNotification());

        Assert.Equal(1, heard);
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Encountered exception in event handler: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Received_AreRepublishedInOrderWithoutSendKeys_OnlyWhenHandled(bool handle)
    {
        using var scope = new PushScope(b => b.HandleReceivedNotifications = handle);
        var received = new List<NotificationsReceivedEventArgs>();
        scope.Build().NotificationHandler!.NotificationsReceived += (_, e) => received.Add(e);

        scope.Facility.RaiseNotificationsReceived(new List<PushNotification>
        {
            new() { Id = 1, UserData = new Dictionary<string, string> { ["sendkey"] = "k1", ["x"] = "y" } },
            new() { Id = 2 },
        });

        // Receiving is not clicking, so "k1" must not be reported whether the setting is on or
        // off.
        Assert.Empty(scope.Analytics.Service.Clicks);
        if (!handle)
        {
            Assert.Empty(received);
            return;
        }

        // Both notifications arrive in a single event, in the order the facility gave them, with
        // "sendkey" removed.
        var list = Assert.Single(received).ReceivedNotifications;
        Assert.Equal(new[] { 1, 2 }, list.Select(n => n.Id));
        Assert.Equal(new Dictionary<string, string> { ["x"] = "y" }, list[0].UserData);
    }

    [Fact]
    public void Dispose_GettersReturnNull_AndTheFacilityHasNoListenersLeft()
    {
        using var scope = new PushScope();
        var package = scope.Build();
        // Counted before disposal, so the zero at the end shows that listeners were really
        // removed.
        Assert.Equal(4, scope.Facility.ListenerCount);
        Assert.NotNull(package.Messaging);
        Assert.Same(scope.Settings, package.Settings);

        package.Dispose();

        Assert.Null(package.TokenManager);
        Assert.Null(package.NotificationHandler);
        Assert.Null(package.Messaging);
        Assert.Null(package.Settings);
        // One line for each of the four getters read just above. Reading another getter after
        // Dispose would change this count.
        Assert.Equal(4, PreconditionLines.Count(l => l.EndsWith("Notifications Package is disposed", StringComparison.Ordinal)));
        // The scope disposes the package again at the end of the test, so a second Dispose has to
        // be harmless.
        Assert.Equal(0, scope.Facility.ListenerCount);
    }

    [Fact]
    public void Construct_WithoutSettings_LeavesAnEmptyPackage_ThatTouchesNoFacility()
    {
        using var scope = new PushScope();

        // The scope is used only for its fresh facility and its analytics. Build is not called, so
        // any recorded facility call would have come from this constructor.
        using var package = new NotificationsPackage(null, scope.Analytics, new Wevra.Core.Util.InMemoryPreferences(), null);

        Assert.Null(package.TokenManager);
        Assert.Null(package.Settings);
        Assert.Empty(scope.Facility.Calls);
    }

    [Fact]
    public void SettingsBuilder_DefaultsAndCopy()
    {
        var settings = new NotificationsSettings.Builder("en_us", "77").Build();
        Assert.Equal(("en_us", "77", true, false), (settings.Locale, settings.ProductId, settings.HandleReceivedNotifications, settings.UseApnsSandbox));

        // Starts from the built settings and overrides one value, so the locale and product id
        // have to be carried over by the copying constructor.
        var copy = new NotificationsSettings.Builder(settings) { UseApnsSandbox = true }.Build();
        Assert.Equal(("en_us", "77", true, true), (copy.Locale, copy.ProductId, copy.HandleReceivedNotifications, copy.UseApnsSandbox));
    }
}
