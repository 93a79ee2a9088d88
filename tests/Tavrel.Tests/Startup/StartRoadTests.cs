using LocalBackend;
using Tavrel.Core;
using Tavrel.GameStates;
using Tavrel.UI.Views;
using Wevra.Core.WLogger;

namespace Tavrel.Tests.Startup;

/// <summary>Both start roads against the local backend: a first start is a new player, a later one on the same device a returning player.</summary>
public sealed class StartRoadTests : StartupTest
{
    private const string AssignmentsPath = "/optimize/v3/assignments";

    [Fact]
    public void NewPlayer_GoesThroughTheLoadingScreen_ToHomeWithTheCurrentLevel_AndComesBackAsAReturningPlayer()
    {
        File.WriteAllText(Path.Combine(DataFolder, "playerData.json"), "{\"current_level\":3}");
        var root = Start();
        var states = root.GameStateManager!;

        Assert.True(states.Current<GameStateLoadingScreen>());
        Assert.Equal(1, PromptReports());
        // The experiments' request is sent as the loading screen gives way; it reaches the server in its own time.
        RunFramesUntil(() => states.Current<DrawingState>() && Server.Requests.Any(r => r.Path == AssignmentsPath), 100_000);

        Assert.True(root.AcquiredSession!.IsCompletedSuccessfully);
        Assert.True(states.Contains<GameStateHome>());
        Assert.False(states.Contains<GameStateLoadingScreen>());
        Assert.Equal(3, EngineDrawingScreen().currentLevelData.ID);
        Assert.False(root.Preferences!.GetBool("logged_out", true));
        Assert.Single(root.Authentication!.AccountStore!.GetAccounts()!);

        Restart();
        Server.ClearRequests();
        root = Start();
        states = root.GameStateManager!;

        // Home at once, before the background login has answered.
        Assert.True(states.Current<GameStateHome>());
        Assert.Null(root.ServicesCommon!.Client!.Session);
        RunFramesUntil(() => root.AcquiredSession!.IsCompleted && Server.Requests.Any(r => r.Path == AssignmentsPath), 100_000);
        Assert.True(states.Current<GameStateHome>());
        Assert.Equal(1, PromptReports());
        Assert.Single(root.Authentication!.AccountStore!.GetAccounts()!);
    }

    [Fact]
    public void ReturningPlayer_WhoseLoginFails_StaysHome_WithoutExperiments()
    {
        SignUpAndRestart();
        Server.Script.Respond(r => r.Path.StartsWith("/wis/", StringComparison.Ordinal) ? ScriptedAnswer.Error(500, "pbr.internal") : null);

        var root = Start();
        RunFramesUntil(() => Lines(LogLevel.Info).Any(l => l.StartsWith("Response #0 - Service Call to wis/", StringComparison.Ordinal)), 100_000);
        for (var i = 0; i < 10; i++) World.RunFrame(0.1f);

        Assert.True(root.GameStateManager!.Current<GameStateHome>());
        Assert.Null(root.OrvoManager!.OrvoLoadedCallbacks);
        Assert.DoesNotContain(Server.Requests, r => r.Path == AssignmentsPath);
        Assert.False(root.AcquiredSession!.IsCompleted);
    }

    [Fact]
    public void AccountDeleted_IsOneErrorLine_AndLogsThePlayerOut()
    {
        var root = Start();
        RunFramesUntil(() => root.AcquiredSession!.IsCompleted, 100_000);
        Assert.NotNull(root.Authentication!.Flow!.Account);
        Server.Script.On("/deleted", ScriptedAnswer.Error(403, "pbr.auth.Exception", "wis.account.accountNotFound"));

        var call = root.ServicesCommon!.Client!.RequestString("deleted", Wevra.Core.Net.WebMethod.Get);
        RunFramesUntil(() => call.IsCompleted && root.Authentication.Flow.Account is null, 100_000);

        Assert.Equal(new[] { "Account deleted. Restarting new game" }, Lines(LogLevel.Error, "Tavrel.UI.Core.Bootstrap"));
        Assert.Null(root.ServicesCommon.Client.Session);
    }

    // A first start that signs the new player up, then a fresh world on the same device.
    private void SignUpAndRestart()
    {
        var root = Start();
        RunFramesUntil(() => root.AcquiredSession!.IsCompleted, 100_000);
        Restart();
        Server.ClearRequests();
    }

    private static DrawingScreen EngineDrawingScreen() => Platform.Engine.EngineObject.FindComponent<DrawingScreen>()!;

    // The sign-in prompt reports, tracked with the title screen as their source; a report kept for a later send
    // is stored again as it was, so it counts once.
    private int PromptReports() => Logs.Messages.Where(m => m.Contains("\"family\":\"title_screen\"", StringComparison.Ordinal)).Distinct().Count();
}
