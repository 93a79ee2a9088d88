/*
 * Exercises the startup step that WevraAuthInitializer adds, from a scripted login to the end of
 * the startup sequence. Two tests start a root and wait for its session before adding the
 * initializer; the third adds it with no root started. Results are read from StartupManager, the
 * feature switches and the captured log lines, and log counts are compared with a baseline because
 * startup may already have written matching lines.
 */
using LocalBackend;
using Platform.Engine;
using Tavrel.Core;
using Tavrel.Startup;
using Tavrel.UI.Core;
using Wevra.Core.WLogger;
using Wevra.Hublon.Core;

namespace Tavrel.Tests.Startup;

public sealed class WevraAuthInitializerTests : StartupTest
{
    [Fact]
    public void InAWorldThatHoldsIt_TheInitializerLogsInThroughThePublishedRoot_AndTheSequenceFinishes()
    {
        var root = Start();
        RunFramesUntil(() => root.AcquiredSession!.IsCompleted, 100_000);
        var logins = Logins();
        // Preset to true so that the later False assertion proves the initializer wrote the
        // switch.
        FeaturesEnabledSwitch.LogEnabled = true;

        AddInitializer(new AuthConfig { FbEnabled = true });
        Assert.NotNull(EngineObject.Find(StartupManager.ObjectName));
        RunFramesUntil(() => StartupManager.Finished, 100_000);

        Assert.Equal(100, StartupManager.PercentProgress);
        Assert.True(FeaturesEnabledSwitch.AuthenticationFacebookEnabled);
        Assert.False(FeaturesEnabledSwitch.LogEnabled);
        Assert.True(Logins() > logins);
    }

    [Fact]
    public void AFailedLogin_NeverFinishesTheStep()
    {
        var root = Start();
        RunFramesUntil(() => root.AcquiredSession!.IsCompleted, 100_000);
        // Paths under /wis/ get a 500; for other paths the script returns null.
        Server.Script.Respond(r => r.Path.StartsWith("/wis/", StringComparison.Ordinal) ? ScriptedAnswer.Error(500, "pbr.internal") : null);
        var logout = root.Authentication!.Flow!.Logout();
        RunFramesUntil(() => logout.IsCompleted, 100_000);
        var failedBefore = Failed();

        AddInitializer(new AuthConfig());
        RunFramesUntil(() => Failed() > failedBefore, 100_000);
        // Ten more frames, one second of game time, give a wrong finish the chance to show.
        for (var i = 0; i < 10; i++) World.RunFrame(0.1f);

        Assert.False(StartupManager.Finished);
    }

    [Fact]
    public void WithoutARoot_TheStepSaysSo_AndNeverFinishes()
    {
        AddInitializer(new AuthConfig());
        for (var i = 0; i < 5; i++) World.RunFrame(0.1f);

        Assert.Contains(WevraAuthInitializer.NoFlow, Lines(LogLevel.Error));
        Assert.False(StartupManager.Finished);
    }

    private static void AddInitializer(AuthConfig authConfig)
    {
        var obj = new EngineObject("Auth");
        // Kept inactive until gameConfig is assigned, so code that runs on activation finds its
        // config.
        obj.SetActive(false);
        var config = obj.AddComponent<GameConfig>();
        config.authConfig = authConfig;
        obj.AddComponent<WevraAuthInitializer>().gameConfig = config;
        obj.SetActive(true);
    }

    private int Logins() => Lines(LogLevel.Trace, "Wevra.Authentication.AuthenticationFlow").Count(l => l == "logging in default flow");

    private int Failed() => Lines(LogLevel.Info).Count(l => l.Contains("completed:", StringComparison.Ordinal) && l.Contains("response.Status = 500", StringComparison.Ordinal));
}
