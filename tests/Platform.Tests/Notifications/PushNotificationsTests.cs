/*
 * Tests PushNotifications: the flags returned by Initialize and EnablePushNotifications, the
 * events that answer a registration or deliver notifications, and the shared Current instance. The
 * tests choose an outcome through properties such as FailInitialize or RegistrationFailure, call
 * the device, then read its state or what the listeners caught. A registration is answered on
 * another thread after enabling, so listeners have to be attached first.
 */
using Platform.Notifications;

namespace Platform.Tests.Notifications;

public class PushNotificationsTests
{
    [Fact]
    public void InitialiseAndEnable_ReturnTheirFlags_WithFailuresInjected()
    {
        var device = new PushNotifications { FailInitialize = true };

        Assert.False(device.Initialize(true, 0, false));
        // FailEnable is not set here: the failed Initialize is enough to make enabling fail.
        Assert.False(device.EnablePushNotifications(true));
        device.FailInitialize = false;
        Assert.True(device.Initialize(false, 3, true));
        // Holds the arguments of the second call, (false, 3, true), not those of the failed first
        // one.
        Assert.Equal((false, 3, true), device.Initialization);
        device.FailEnable = true;
        Assert.False(device.EnablePushNotifications(true));
        device.FailEnable = false;
        Assert.True(device.EnablePushNotifications(true));

        Assert.True(device.IsEnabled);
        // Calls that returned false are recorded as well, which gives five entries.
        Assert.Equal(new[] { "Initialize", "EnablePushNotifications", "Initialize", "EnablePushNotifications", "EnablePushNotifications" }, device.Calls);
    }

    [Theory]
    [InlineData("FCM", null)]
    [InlineData("APNS", null)]
    [InlineData("ADM", "AUTHENTICATION_FAILED")]
    public async Task Enable_WithRegistration_AnswersOnAWorkerThread(string provider, string? failure)
    {
        var device = new PushNotifications { Provider = provider, RegistrationId = "reg-9", RegisterOnEnable = true, RegistrationFailure = failure };
        // The option keeps the rest of the test from running inside TrySetResult, within the
        // device's own event call.
        var answer = new TaskCompletionSource<(string Text, int Thread)>(TaskCreationOptions.RunContinuationsAsynchronously);
        device.RegistrationIdReceived += (p, id) => answer.TrySetResult((p + " " + id, Environment.CurrentManagedThreadId));
        device.RegistrationFailed += e => answer.TrySetResult(("failed " + e, Environment.CurrentManagedThreadId));
        device.Initialize(true, 0, false);

        Assert.True(device.EnablePushNotifications(true));

        // The time limit turns an answer that never comes into a failure instead of a hang.
        var (text, thread) = await answer.Task.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(failure is null ? provider + " reg-9" : "failed " + failure, text);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void RaisedNotifications_ReachTheirListeners_WithTheMutableUserData()
    {
        var device = new PushNotifications();
        var clicked = new List<PushNotification>();
        var received = new List<IList<PushNotification>>();
        device.NotificationClicked += clicked.Add;
        device.NotificationsReceived += received.Add;
        var notification = new PushNotification { Title = "t", Text = "x", Id = 4, NotificationProfile = "p", BadgeNumber = 1, UserData = new() { ["sendkey"] = "k" } };

        device.RaiseNotificationClicked(notification);
        device.RaiseNotificationsReceived(new[] { notification });
        // Listeners get the very object that was raised, so a key removed here is gone from the
        // notification's own UserData.
        clicked[0].UserData!.Remove("sendkey");

        Assert.Same(notification, Assert.Single(clicked));
        Assert.Same(notification, Assert.Single(Assert.Single(received)));
        Assert.Empty(notification.UserData!);
        Assert.Equal(2, device.ListenerCount);
    }

    [Fact]
    public void Current_IsOneInstance_UntilReset()
    {
        var first = PushNotifications.Current;
        Assert.Same(first, PushNotifications.Current);

        // Current is static, so Reset changes it for the whole process, while the old reference
        // keeps its object.
        PushNotifications.Reset();

        Assert.NotSame(first, PushNotifications.Current);
    }
}
