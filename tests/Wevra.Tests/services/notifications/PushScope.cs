using Platform.Notifications;
using Wevra.Core.Util;
using Wevra.Messaging.Notifications;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;

namespace Wevra.Tests.Services.Notifications;

/// <summary>
/// The push package as the game builds it, over a fresh push facility, a recording analytics service and the backend
/// client of a local backend. <see cref="SignIn"/> sets the session of a real account. Process-state collection only.
/// </summary>
internal sealed class PushScope : IDisposable
{
    public PushScope(Action<NotificationsSettings.Builder>? configure = null)
    {
        PushNotifications.Reset();
        var builder = new NotificationsSettings.Builder("en_us", "77");
        configure?.Invoke(builder);
        Settings = builder.Build();
    }

    public const long DeviceIdentifier = 987654321;

    public BackendScope Backend { get; } = new();

    public PushNotifications Facility => PushNotifications.Current;

    public ClickRecordingAnalyticsPackage Analytics { get; } = new();

    public NotificationsSettings Settings { get; }

    public NotificationsPackage? Package { get; private set; }

    public int MainThread { get; } = Environment.CurrentManagedThreadId;

    public NotificationsPackage Build()
    {
        Package = new NotificationsPackage(new FixedServicesCommon(Backend.Client, Backend.Settings), Analytics, new InMemoryPreferences(), Settings);
        return Package;
    }

    public long SignIn()
    {
        var install = Backend.Server.IdentityStore.CreateAccount(BackendScope.AppId, null);
        var session = new ServiceSession(null, new Wid(install.PlayerId), Snid.WisGameAccount, new Snuid(install.PlayerId.ToString()), DeviceIdentifier);
        session.SetPlayerId(new Pid(install.PlayerId));
        session.SetToken(install.Token, DateTime.UtcNow.AddHours(1));
        Backend.Client.SetSession(session);
        return install.PlayerId;
    }

    /// <summary>Runs the action on a worker thread, as the facility raises its events, and waits for it.</summary>
    public void OnWorker(Action action)
    {
        var worker = new Thread(() => action());
        worker.Start();
        Xunit.Assert.True(worker.Join(TimeSpan.FromSeconds(60)));
    }

    public void Dispose()
    {
        Package?.Dispose();
        Backend.Dispose();
        PushNotifications.Reset();
    }
}
