/*
 * Links a caller's token request to the registration events of the push facility. The constructor
 * subscribes only when its checks pass; otherwise the fields stay null and a request fails at
 * once. RequestPushNotificationToken stores a completion source, which OnRegistrationIdReceived or
 * OnRegistrationFailed later settles, the first outcome winning. Saving the contact is a separate
 * step that follows through OnMainThread, and its outcome goes to the log, not to the requester.
 * Dispose detaches both handlers.
 */
using System.Globalization;
using Platform.Notifications;
using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Platform;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Messaging;

namespace Wevra.Messaging.Notifications;

/// <summary>
/// Initialises and enables the push facility, completes the token request with its first registration id or failure,
/// and saves every registration id as the signed-in player's push contact once the backend client is ready. The
/// facility raises its events on any thread; the contact save is handed to the backend client's main-thread dispatcher.
/// </summary>
public class PushNotificationTokenManager : PushNotificationTokenManagerBase
{
    private readonly PushNotifications? notificationsManager;
    private readonly MessagingServiceBase? messagingService;
    private readonly ServiceClientBase? serviceClient;
    private readonly PreferencesBase? preferences;
    private readonly NotificationsSettings? settings;
    private readonly ThreadDispatcherBase? mainThreadDispatcher;
    /// <summary>
    /// Shared by the request method and the event handlers. It is null until the first request that
    /// passes the setup check, so an event raised earlier settles nothing, though its registration
    /// id is still saved.
    /// </summary>
    private TaskCompletionSource<Result<RequestPushNotificationTokenError>>? requestTokenCompletionSource;
    private bool isDisposed;

    public PushNotificationTokenManager(PushNotifications? notificationsManager, MessagingServiceBase? messagingService, ServiceClientBase? serviceClient,
        PreferencesBase? preferences, NotificationsSettings? settings)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(notificationsManager, "notificationsManager");
        checks.NotNull(messagingService, "messagingService");
        checks.NotNull(serviceClient, "serviceClient");
        checks.NotNull(settings, "settings");
        // One missing argument leaves every field null and no handler attached. The preferences
        // are not among the checks and may be null in a working manager.
        if (!checks.IsSuccessful) return;

        this.notificationsManager = notificationsManager;
        this.messagingService = messagingService;
        this.serviceClient = serviceClient;
        this.preferences = preferences;
        this.settings = settings;
        // Null when the client has no settings; OnMainThread then runs the work directly.
        mainThreadDispatcher = serviceClient!.Settings?.ThreadDispatcher;
        // Subscribing comes last because the handlers dereference settings, serviceClient and
        // messagingService without null checks.
        notificationsManager!.RegistrationIdReceived += OnRegistrationIdReceived;
        notificationsManager.RegistrationFailed += OnRegistrationFailed;
    }

    public override bool HasAlreadyRequestedToken => true;

    /// <summary>The preferences the package was given; nothing is kept in them.</summary>
    internal PreferencesBase? Preferences => preferences;

    /// <summary>
    /// Returns a task that stays pending until a registration event arrives, unless initializing or
    /// enabling fails first. Success means that an id was received, not that the contact has been
    /// saved.
    /// </summary>
    public override Task<Result<RequestPushNotificationTokenError>> RequestPushNotificationToken()
    {
        Log<PushNotificationTokenManager>.Trace("Entered GetPushNotificationToken()");
        if (notificationsManager is null || settings is null)
        {
            return Failed("The push notification token manager was not set up.");
        }

        // The source exists before the facility is touched: it may raise the registration inside the enable call.
        var source = new TaskCompletionSource<Result<RequestPushNotificationTokenError>>(TaskCreationOptions.RunContinuationsAsynchronously);
        // RunContinuationsAsynchronously keeps the awaiting code from running inside TrySetResult
        // on the facility's event thread.
        requestTokenCompletionSource = source;
        if (!notificationsManager.Initialize(settings.HandleReceivedNotifications, 0, false))
        {
            Log<PushNotificationTokenManager>.Error("The push notifications facility failed to initialize.");
            return Fail(source, "The push notifications facility could not be initialized.");
        }

        // Reached only after a successful Initialize. A true result here does not complete the
        // request; the registration event does.
        if (!notificationsManager.EnablePushNotifications(true)) return Fail(source, "Couldn't enable push notifications.");
        return source.Task;
    }

    /// <summary>The messaging platform of a provider name: "FCM" and "GCM" Google, "ADM" Amazon, "APNS" Apple (the sandbox when set).</summary>
    internal static PushNotificationPlatform PlatformOf(string? provider, bool useApnsSandbox)
    {
        // The match is case-sensitive, so "fcm" or null takes the default branch, just as an
        // unlisted name does.
        switch (provider)
        {
            case "FCM":
            case "GCM":
                return PushNotificationPlatform.Gcm;
            case "ADM":
                return PushNotificationPlatform.Adm;
            case "APNS":
                return useApnsSandbox ? PushNotificationPlatform.ApnsSandbox : PushNotificationPlatform.Apns;
            default:
                Log<PushNotificationTokenManager>.Warn("Encountered unknown push notification platform: {0}", provider);
                return PushNotificationPlatform.Unknown;
        }
    }

    protected override void Dispose(bool disposing)
    {
        // A repeated call returns here, so the handlers are detached once.
        if (isDisposed || !disposing) return;
        isDisposed = true;
        // Null means that the constructor's checks failed and nothing was subscribed.
        if (notificationsManager is null) return;
        notificationsManager.RegistrationIdReceived -= OnRegistrationIdReceived;
        notificationsManager.RegistrationFailed -= OnRegistrationFailed;
    }

    /// <summary>
    /// Completes the waiting request first, then saves the contact. Later ids, such as a renewed
    /// one, leave a finished request unchanged because TrySetResult ignores them, but they are
    /// still saved.
    /// </summary>
    private void OnRegistrationIdReceived(string provider, string registrationId)
    {
        var platform = PlatformOf(provider, settings!.UseApnsSandbox);
        Log<PushNotificationTokenManager>.Trace("Acquired push notification registration token for {0}", platform);
        requestTokenCompletionSource?.TrySetResult(Result<RequestPushNotificationTokenError>.Success());
        var ready = serviceClient!.WaitForReady();
        // Without a task to wait on, the contact is not saved for this event.
        if (ready is null) return;
        ready.CallbackOrLogErrors(Log<PushNotificationTokenManager>.Instance, "Waiting for service client to be ready",
            _ => OnMainThread(() => SaveContact(platform, registrationId)));
    }

    /// <summary>
    /// Runs once the client is ready, so the session is read at that time and not when the id
    /// arrived. The session serves only the log line here and may be null.
    /// </summary>
    private void SaveContact(PushNotificationPlatform platform, string registrationId)
    {
        var session = serviceClient!.Session;
        Log<PushNotificationTokenManager>.Trace("Saving push notification token for {0} and device credential {1}", session?.PlayerId,
            DeviceInfo.Mask(session?.DeviceIdentifier?.ToString(CultureInfo.InvariantCulture)));
        messagingService!.SavePushNotificationContact(platform, settings!.ProductId, registrationId, settings.Locale)
            .LogIfAnyErrors(Log<PushNotificationTokenManager>.Instance, "Saving push notification contact");
    }

    /// <summary>
    /// Settles the request with InternalError and the facility's text; if an id was received
    /// earlier, the request keeps its success.
    /// </summary>
    private void OnRegistrationFailed(string error)
    {
        Log<PushNotificationTokenManager>.Error("Failed push notification registration: {0}", error);
        requestTokenCompletionSource?.TrySetResult(Result<RequestPushNotificationTokenError>.Error(RequestPushNotificationTokenError.InternalError, error));
    }

    private void OnMainThread(Action action)
    {
        // With no dispatcher, or one already disposed, the action runs on the calling thread.
        if (mainThreadDispatcher is { IsDisposed: false } dispatcher) dispatcher.Invoke(action);
        else action();
    }

    /// <summary>
    /// Returns the source's task rather than a new one, so an outcome set by an event wins. For
    /// example, if RegistrationFailed is raised inside an enable call that then returns false, the
    /// caller gets the event's error and not this message.
    /// </summary>
    private static Task<Result<RequestPushNotificationTokenError>> Fail(TaskCompletionSource<Result<RequestPushNotificationTokenError>> source, string message)
    {
        source.TrySetResult(Result<RequestPushNotificationTokenError>.Error(RequestPushNotificationTokenError.InternalError, message));
        return source.Task;
    }

    /// <summary>
    /// Used before any source exists, so the stored completion source is left as it was.
    /// </summary>
    private static Task<Result<RequestPushNotificationTokenError>> Failed(string message) =>
        Task.FromResult(Result<RequestPushNotificationTokenError>.Error(RequestPushNotificationTokenError.InternalError, message));
}
