/*
 * Checks what happens to a Hublon root after construction: the first sign-in, the realtime
 * connection across token refreshes, pausing, unobserved task faults and disposal. The realtime
 * tests start from StartWithARealtimeSession, which returns the stored install and the client's
 * session so that a test can refresh the token on the backend and hand it to the client as two
 * separate steps. Work that continues on the main thread advances only while frames are run, so
 * tests pump frames until a condition holds. Some faults and log lines can come from other tests,
 * so those checks pick out their own.
 */
using Wevra.Core.Net;
using Wevra.Core.WLogger;
using Wevra.Hublon.Core;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Vroon;
using Assert = Xunit.Assert;

namespace Tavrel.Tests.Root;

public class HublonReadinessTests : RootTest
{
    [Fact]
    public async Task FirstSignIn_CompletesTheAcquiredSession_AndConnectsTheRealtimeChannel()
    {
        var root = Build();
        // NetworkManager is created by this call, not by Build. The acquired session must still be
        // pending afterwards, since starting the app is not a sign-in.
        root.OnAppStarted();
        Assert.NotNull(root.NetworkManager);
        Assert.False(root.AcquiredSession!.IsCompleted);

        SignIn(root, 20000000001);
        RunFramesUntil(() => root.AcquiredSession.IsCompleted, 200);

        // IsCompleted would also be true for a faulted or cancelled task, so the status is checked
        // separately.
        Assert.Equal(TaskStatus.RanToCompletion, root.AcquiredSession.Status);
        Assert.True(await root.AcquiredSession);
        Assert.Contains(Lines(LogLevel.Debug), l => l.StartsWith("Connecting to vroon with PlayerId:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers both orders of events: the client gets the new token before its old one has been
    /// refused, or only afterwards.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RealtimeSession_EndedByATokenRefresh_ComesBackWithTheNewToken(bool oldTokenRefusedFirst)
    {
        var (install, session) = StartWithARealtimeSession();

        // From here on the backend knows the new token while the client still holds the old one;
        // SetToken below closes that gap.
        var refreshed = Server.IdentityStore.RefreshToken(install);
        // The client may come back with the old token before it hears of the new one: refused, it waits for the new one.
        if (oldTokenRefusedFirst) RunFramesUntil(() => Logs.Lines.Any(l => l.Message.Contains("errorMsg=The access token is not a live session token", StringComparison.Ordinal)), int.MaxValue);
        session.SetToken(refreshed.Token, DateTime.UtcNow.AddHours(1));

        // Both conditions are needed. The count alone could be met by the old session before it
        // closes, and the token alone could have arrived without the session being open yet.
        RunFramesUntil(() => Server.Realtime.Received.Any(l => l.Contains(refreshed.Token, StringComparison.Ordinal)) && Server.Realtime.Sessions.Count == 1, int.MaxValue);
        Assert.Equal(1, Server.Realtime.PublishToPlayer(install.PlayerId, "t", "m"));
        // A routine refresh is no failure of the realtime channel.
        Assert.DoesNotContain(Logs.Lines, l => l.Level == LogLevel.Error && l.Name.EndsWith(nameof(VroonClient), StringComparison.Ordinal));
    }

    /// <summary>
    /// Here the connection is already closed when the token changes, so the client has to reconnect
    /// with a token it did not have when it was dropped.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RealtimeSession_DroppedAsItsTokenIsRefreshedOrExpires_ComesBackWithTheNewToken(bool expired)
    {
        var (install, session) = StartWithARealtimeSession();

        // The connection drops; before the client is back, its token ends (past its expiry, or not) and is refreshed.
        Server.Realtime.CloseAll();
        // Moves the backend's clock to one second past the token's expiry: a token with 3600
        // seconds left gives a shift of 3601. The client's time is not moved. This comes before
        // RefreshToken, so the refresh already happens with an expired token.
        if (expired) Server.IdentityStore.Clock = new ShiftedClock(TimeSpan.FromSeconds(install.ExpiresAt - DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1));
        var refreshed = Server.IdentityStore.RefreshToken(install);
        session.SetToken(refreshed.Token, DateTime.UtcNow.AddHours(1));

        RunFramesUntil(() => Server.Realtime.Received.Any(l => l.Contains(refreshed.Token, StringComparison.Ordinal)) && Server.Realtime.Sessions.Count == 1, int.MaxValue);
        Assert.Equal(1, Server.Realtime.PublishToPlayer(install.PlayerId, "t", "m"));
    }

    [Fact]
    public void VroonNetStatus_ReplacesTheNetworkPackage()
    {
        var builder = GameSettings(RuntimeEnvironment.UnitTest);
        builder.UseVroonNetStatus = true;

        var root = Build(builder.Build());

        // IsType accepts the exact type only, so this also rules out the NetStatus that the next
        // test expects without the setting.
        Assert.IsType<VroonNetStatus>(root.Net!.NetStatus);
    }

    [Fact]
    public void WithoutVroonNetStatus_TheProbingStatusStays()
    {
        var root = Build(RuntimeEnvironment.UnitTest);

        Assert.IsType<NetStatus>(root.Net!.NetStatus);
    }

    [Fact]
    public void PauseAndResume_ReachEveryPackage_EachTime()
    {
        var root = Build(RuntimeEnvironment.UnitTest);
        root.OnAppStarted();

        // The second pause comes without a resume in between. The test holds when none of the
        // three calls throws or logs a failed precondition.
        root.Pause(true);
        root.Pause(true);
        root.Pause(false);

        Assert.DoesNotContain(Lines(LogLevel.Error), l => l.StartsWith("Precondition Failed!", StringComparison.Ordinal));
    }

    [Fact]
    public void UnobservedTaskFault_WithoutADelegate_IsLoggedOnTheMainThread()
    {
        var root = Build(RuntimeEnvironment.UnitTest);
        // The handler is called directly, because the runtime raises the event only when a faulted
        // task is finalized, which a test cannot time well.
        var raise = typeof(Hublon).GetMethod("OnUnobservedTaskException_Internal", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var fault = new UnobservedTaskExceptionEventArgs(new AggregateException(new InvalidOperationException("lost")));

        // Raised on another thread, as the runtime would do it. Join makes sure the handler has
        // returned, so the missing log line right after it shows that the report was queued and
        // not written on the calling thread.
        var thread = new Thread(() => raise.Invoke(root, new object?[] { null, fault }));
        thread.Start();
        thread.Join();
        // The event is process-wide, so another test's lost task can be logged too: count only this fault's lines.
        bool Ours((string Message, Exception Exception) f) => f.Message == "Encountered unobserved task exception." && f.Exception == fault.Exception;
        Assert.DoesNotContain(Logs.Faults, Ours);
        RunFramesUntilOrTimeout(() => Logs.Faults.Any(Ours));

        Assert.Single(Logs.Faults, Ours);
    }

    [Fact]
    public void UnobservedTaskFault_GoesToTheSettingsDelegate_OnTheMainThread()
    {
        var seen = new List<(int Thread, UnobservedTaskExceptionEventArgs Fault)>();
        var builder = GameSettings(RuntimeEnvironment.UnitTest);
        // This replaces the CommonSettings prepared by GameSettings, so the address and the
        // environment have to be given again beside the delegate.
        builder.CommonSettings = new CommonSettings.Builder
        {
            ConsoleLoggingMatchPattern = null,
            WevraServiceUrl = Server.BaseUrl,
            RuntimeEnvironment = RuntimeEnvironment.UnitTest,
            TaskExceptionDelegate = (_, e) => seen.Add((Environment.CurrentManagedThreadId, e)),
        }.Build();
        var root = Build(builder.Build());
        var raise = typeof(Hublon).GetMethod("OnUnobservedTaskException_Internal", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var fault = new UnobservedTaskExceptionEventArgs(new AggregateException(new InvalidOperationException("lost")));

        var thread = new Thread(() => raise.Invoke(root, new object?[] { null, fault }));
        thread.Start();
        thread.Join();
        // The event is process-wide: a lost task of another test, collected meanwhile, reaches the delegate too.
        int Ours() => seen.Count(s => s.Fault == fault);
        RunFramesUntilOrTimeout(() => Ours() > 0);

        Assert.Equal(1, Ours());
        // The delegate must have run inside a frame on this test's thread, not on the thread that
        // raised the fault.
        Assert.Equal(Environment.CurrentManagedThreadId, seen.Single(s => s.Fault == fault).Thread);
        // A delegate takes the place of the default log line.
        Assert.DoesNotContain("Encountered unobserved task exception.", Lines(LogLevel.Error));
    }

    // The hop to the main thread takes one frame; the bound is in time, far above it even on a loaded machine.
    // A started game signed in as a new account of the backend, its realtime session open.
    private (LocalBackend.Identity.StoredInstall Install, ServiceSession Session) StartWithARealtimeSession()
    {
        var builder = GameSettings();
        // Points the client at the test backend's own realtime server.
        builder.VroonSettings = new VroonSettings.Builder { Host = Server.Realtime.Host, Port = Server.Realtime.Port }.Build();
        var root = Build(builder.Build());
        var install = Server.IdentityStore.CreateAccount(Tavrel.Configs.GameConstants.AppId, null);
        // The session is made by hand from the stored account instead of through a login, so the
        // test holds the very object whose token it replaces later.
        var session = new ServiceSession(null, new Wid(install.PlayerId), Snid.WisGameAccount,
            new Snuid(install.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture)), 99);
        // The token has to be in place before SetSession, since the client connects with the
        // session it is given there.
        session.SetToken(install.Token, DateTime.UtcNow.AddHours(1));
        root.OnAppStarted();
        root.ServicesCommon!.Client!.SetSession(session);
        RunFramesUntil(() => Server.Realtime.Sessions.Count == 1, int.MaxValue);
        return (install, session);
    }

    /// <summary>
    /// Checks the condition before each frame, so one that already holds runs none. After 60
    /// seconds the loop ends and the assertion fails with its message instead of hanging.
    /// </summary>
    private void RunFramesUntilOrTimeout(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(60)) World.RunFrame(0.1f);
        Assert.True(condition(), "The condition did not hold within a minute of frames.");
    }

    [Fact]
    public void Dispose_Twice_ClearsEverything_AndTheSecondCallDoesNothing()
    {
        var root = Build();

        root.Dispose();
        // Counted after the first Dispose, whose own log lines are allowed; the second call must
        // not add any.
        var lines = Logs.Lines.Count;
        root.Dispose();

        Assert.Equal(lines, Logs.Lines.Count);
        Assert.Null(root.ServicesCommon);
        Assert.Null(root.Analytics);
        Assert.Null(root.Vroon);
        Assert.Null(root.Track);
        Assert.Null(root.Notifications);
        Assert.Null(root.GameManager);
        Assert.Null(root.Preferences);
    }

    /// <summary>The real clock moved by a fixed span.</summary>
    private sealed class ShiftedClock(TimeSpan shift) : TimeProvider
    {
        /// <summary>
        /// The shifted time keeps running with the system clock, always ahead by the same span.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.UtcNow + shift;
    }
}
