/*
 * Starts the whole game against the local backend and checks how the root behaves: handing a
 * login's outcome to the loading screen, an expired session, background music and repeated pauses.
 * The evidence comes from the state stack, the scene's audio source and the log lines captured by
 * StartupTest. Calls answered by the server need frames to be run before their effect shows; the
 * login hand-over is checked without any.
 */
using LocalBackend;
using Platform.Audio;
using Tavrel.Core;
using Tavrel.GameStates;
using Wevra.Authentication;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Assert = Xunit.Assert;

namespace Tavrel.Tests.Startup;

public sealed class RootStartTests : StartupTest
{
    private const string BootstrapLogger = "Tavrel.UI.Core.Bootstrap";

    /// <summary>
    /// The first three end the task the login returned; "throws" fails before there is a task at
    /// all.
    /// </summary>
    public static TheoryData<string> LoginEnds => new() { "result", "cancelled", "faulted", "throws" };

    [Theory]
    [MemberData(nameof(LoginEnds))]
    public void TransitionToLoading_PushesTheLoadingStateFirst_ThenCopiesTheLoginsOutcome(string end)
    {
        var root = Start();
        var states = root.GameStateManager!;
        var login = new TaskCompletionSource<Result<AccountDetails, LoginErrorInfo>>();
        var fault = new InvalidOperationException("no login");
        GameStateLoadingScreenContext? seenByLogin = null;

        // The delegate runs during the transition, so its assertions see the moment the login
        // begins: the loading state is already on top and its own LoginTask is still pending.
        root.TransitionToLoading(() =>
        {
            Assert.True(states.Current<GameStateLoadingScreen>());
            seenByLogin = ((GameStateLoadingScreen)states.Peek()!).Context;
            Assert.False(seenByLogin.LoginTask!.IsCompleted);
            if (end == "throws") throw fault;
            return login.Task;
        });
        var context = ((GameStateLoadingScreen)states.Peek()!).Context;
        // The outcome must reach the context the screen already holds, so a replacement context
        // would be wrong.
        Assert.Same(seenByLogin, context);
        Assert.Same(Scene!.Manifest.LoadingScreenTemplate, context.ViewTemplate);
        var result = Result<AccountDetails, LoginErrorInfo>.Success(new AccountDetails());
        switch (end)
        {
            case "result":
                login.SetResult(result);
                break;
            case "cancelled":
                login.SetCanceled();
                break;
            case "faulted":
                login.SetException(fault);
                break;
        }

        var task = context.LoginTask!;
        // No frame has run since the login ended, so the outcome has to be copied at once and not
        // on a later update.
        Assert.True(task.IsCompleted);
        switch (end)
        {
            case "result":
                Assert.Same(result, ValueOf(task));
                break;
            case "cancelled":
                Assert.True(task.IsCanceled);
                break;
            // Covers "faulted" and "throws". The original exception must be the only inner one,
            // not buried in a second AggregateException.
            default:
                Assert.Same(fault, task.Exception!.InnerException);
                Assert.Single(task.Exception.InnerExceptions);
                break;
        }
    }

    /// <summary>
    /// The task is already complete, so this doesn't block, and a failure would surface as its own
    /// exception instead of an AggregateException.
    /// </summary>
    private static T ValueOf<T>(Task<T> completed) => completed.GetAwaiter().GetResult();

    [Fact]
    public void SessionExpired_IsOneErrorLineOnTheBootstrapsLogger_AndChangesNothing()
    {
        var root = Start();
        Server.Script.On("/expired", ScriptedAnswer.Error(403, "pbr.auth.Expired"));
        var top = root.GameStateManager!.Peek();

        var call = root.ServicesCommon!.Client!.RequestString("expired", WebMethod.Get);
        RunFramesUntil(() => call.IsCompleted, 100_000);

        Assert.Equal(new[] { "Session expired. Restarting game" }, Lines(LogLevel.Error, BootstrapLogger));
        // Despite the wording of the logged line, the same root and the same top state remain.
        Assert.Same(root, Game.Instance);
        Assert.Same(top, root.GameStateManager.Peek());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BackgroundMusic_StartsOnlyWhenThePlayerHasMusicOn(bool musicOn)
    {
        // The player file must exist before Start for this run to load it. The flag is spelled out
        // because C# would format a bool as "True", which is not valid JSON.
        File.WriteAllText(Path.Combine(DataFolder, "playerData.json"), $"{{\"current_level\":1,\"is_music_active\":{(musicOn ? "true" : "false")}}}");

        Start();

        var music = SoundManager.Instance!.GetBackgroundAudioSource()!;
        // Only a looping Play counts as music having started; other recorded operations on the
        // source are ignored.
        Assert.Equal(musicOn, music.Plays.Any(p => p.Kind == SoundPlayKind.Play && p.Loop));
    }

    [Fact]
    public void Pause_TwiceInARow_CallsEachPauseOperationTwice()
    {
        var root = Start();
        int Calls(string line) => Lines(LogLevel.Trace, "Wevra.Metrics.UserAcquisition.UATracker").Count(l => l == line);

        root.Pause(true);
        root.Pause(true);
        root.Pause(false);

        // Two pauses give two lines and one resume gives one, so a repeated pause is passed on and
        // not merged with the first.
        Assert.Equal(2, Calls("OnApplicationPaused call successful."));
        Assert.Equal(1, Calls("OnApplicationResumed call successful."));
    }
}
