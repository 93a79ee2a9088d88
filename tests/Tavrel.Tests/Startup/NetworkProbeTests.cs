using Tavrel.Player;
using Tavrel.UI.Core;
using Wevra.Core.Net;
using Wevra.Core.WLogger;
using Wevra.Hublon.Core;

namespace Tavrel.Tests.Startup;

/// <summary>The game's network status probe, as the player sets it up, against the backend the game plays against.</summary>
public sealed class NetworkProbeTests : StartupTest
{
    private const string ProbeOffline = "Active check finished, IsOnline: False";

    public NetworkProbeTests()
    {
        // Probe rounds a tenth of a second apart instead of ten seconds; everything else as the player has it.
        Bootstrap.SettingsOverride = settings =>
        {
            var given = settings.CommonSettings!;
            settings.CommonSettings = new CommonSettings.Builder
            {
                ConsoleLoggingMatchPattern = given.ConsoleLoggingMatchPattern,
                ForwardEngineLogs = given.ForwardEngineLogs,
                UseReachabilityNetStatus = given.UseReachabilityNetStatus,
                NetSettings = new NetSettings.Builder { PeriodicCheckDelayTimeSpan = TimeSpan.FromMilliseconds(100) }.Build(),
            }.Build();
            return PlayerStart.PointAt(settings, Server.BaseUrl, Server.Realtime.Host, Server.Realtime.Port);
        };
    }

    [Fact]
    public void WhileTheBackendIsDown_TheProbeKeepsTheGameOffline_UntilTheBackendIsBack()
    {
        var root = Start();
        var status = root.Net!.NetStatus!;
        RunFramesUntil(() => status.IsOnline, 100_000);
        var port = Server.Port;

        Server.Stop();
        var wentOnline = 0;
        status.WentOnline += (_, _) => wentOnline++;
        var probesBefore = Lines(LogLevel.Debug).Count(m => m == ProbeOffline);
        using var request = root.Net.WebClient!.CreateRequest(WebMethod.Get, Server.BaseUrl + "ping", null)!;
        var failed = request.Send();
        RunFramesUntil(() => failed.IsCompleted, 100_000);

        // Every probe round finds the backend's port closed: the state stays offline, round after round.
        RunFramesUntil(() => Lines(LogLevel.Debug).Count(m => m == ProbeOffline) >= probesBefore + 3, 100_000);
        Assert.False(status.IsOnline);
        Assert.Equal(0, wentOnline);

        Server.Start(port);
        RunFramesUntil(() => status.IsOnline, 100_000);
        Assert.Equal(1, wentOnline);
    }
}
