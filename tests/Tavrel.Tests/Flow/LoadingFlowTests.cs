/*
 * Checks how a login task and a session task become one loading outcome, and what the loading
 * screen then does with it. Both tasks are held open and each test settles them by hand, in the
 * order its case needs. Some tests build a LoadingModel alone and read the event it dispatched;
 * others push the loading state, step frames past its display time and then look at the state
 * stack, popups, count lines and preferences. Settling a task before or after the push matters,
 * because a controller that subscribes late is handled differently.
 */
using Platform.Engine;
using Tavrel.GameStates;
using Tavrel.UI.Models;
using Tavrel.UI.Popups;
using Tavrel.UI.Views;
using Wevra.Authentication;
using Wevra.Core.Util;
using Assert = Xunit.Assert;
using Tavrel.Core;
using Tavrel.Tests.Support;
using Wevra.Wdk.Services.Orvo;

namespace Tavrel.Tests.Flow;

public class LoadingFlowTests : FlowTest
{
    /// <summary>
    /// The test class is created anew for each test, so no outcome carries over. Created with
    /// default options, these sources let continuations run inside SetResult, SetException or
    /// SetCanceled, and several tests read the outcome straight after such a call with no wait.
    /// </summary>
    private readonly TaskCompletionSource<Result<AccountDetails, LoginErrorInfo>> _login = new();
    private readonly TaskCompletionSource<bool> _session = new();
    private readonly InMemoryPreferences _preferences = new();

    /// <summary>
    /// The session task and the preferences are put on Root before StartAt, so that they are in
    /// place for whatever the start sets up.
    /// </summary>
    public LoadingFlowTests()
    {
        Root.AcquiredSessionValue = _session.Task;
        Root.PreferencesValue = _preferences;
        StartAt(1);
    }

    private static Result<AccountDetails, LoginErrorInfo> LoggedIn() => Result<AccountDetails, LoginErrorInfo>.Success(new AccountDetails());

    private static Result<AccountDetails, LoginErrorInfo> Refused(LoginError error) =>
        Result<AccountDetails, LoginErrorInfo>.Error(new LoginErrorInfo(error, null));

    /// <summary>
    /// No frame is stepped here, so a test can look at the screen as it is right after the push.
    /// The login task handed over is the test's own, which may be settled already or still be
    /// running.
    /// </summary>
    private GameStateLoadingScreen PushLoading()
    {
        States.Add<GameStateLoadingScreen, GameStateLoadingScreenContext>(
            new GameStateLoadingScreenContext { ViewTemplate = Scene.Manifest.LoadingScreenTemplate, LoginTask = _login.Task }, null);
        return Top<GameStateLoadingScreen>();
    }

    private static LoadingScreen ScreenOf(GameStateLoadingScreen state) => (LoadingScreen)state.View!;

    /// <summary>
    /// The first value picks the case in the test's switch and the second is the type name of the
    /// expected event. The last row has no case of its own and runs the default branch, as would a
    /// misspelt or newly added name.
    /// </summary>
    public static TheoryData<string, string> Outcomes => new()
    {
        { "login then session", nameof(LoadingEventSuccessful) },
        { "session fails, login running", nameof(LoadingEventFailed) },
        { "login cancelled", nameof(LoadingEventFailed) },
        { "login faulted", nameof(LoadingEventFailed) },
        { "secured login cancelled", nameof(LoadingEventCanceled) },
        { "account not found", nameof(LoadingEventAccountNotFound) },
        { "network error", nameof(LoadingEventFailed) },
        { "login succeeded, session fails", nameof(LoadingEventFailed) },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Model_ChoosesTheOutcomeFromTheLoginAndTheSession(string how, string outcome)
    {
        var model = new LoadingModel(_login.Task);
        var raised = new List<LoadingEvent>();
        model.LoadingEvent += raised.Add;
        switch (how)
        {
            case "login then session":
                _login.SetResult(LoggedIn());
                // A login alone decides nothing: success waits for the session too.
                Assert.Empty(raised);
                _session.SetResult(true);
                break;
            case "session fails, login running":
                _session.SetException(new InvalidOperationException("no session"));
                // A failed session decides the outcome while the login still runs. The login that
                // succeeds afterwards must not raise a second event, which the single-event check
                // at the end proves.
                Assert.Single(raised);
                _login.SetResult(LoggedIn());
                break;
            case "login cancelled":
                // A cancelled task counts as a failure; the cancelled outcome comes from a login
                // that finishes with SecuringCanceledLogin as its error.
                _login.SetCanceled();
                break;
            case "login faulted":
                _login.SetException(new InvalidOperationException("fault"));
                break;
            case "secured login cancelled":
                _login.SetResult(Refused(LoginError.SecuringCanceledLogin));
                break;
            case "account not found":
                _login.SetResult(Refused(LoginError.AccountNotFound));
                break;
            case "network error":
                _login.SetResult(Refused((LoginError)1));
                break;
            default:
                _login.SetResult(LoggedIn());
                _session.SetException(new InvalidOperationException("no session"));
                break;
        }

        Assert.Equal(outcome, Assert.Single(raised).GetType().Name);
        // The model keeps the very event it raised, so the outcome can still be read by code that
        // was not subscribed at the time.
        Assert.Same(raised[0], model.LastDispatchedEvent);
    }

    [Fact]
    public void WhenAnyFailOrAllSucceed_NeverCompletesWhileOneInputRuns()
    {
        var never = new TaskCompletionSource<bool>();
        // One input is finished and one is running, so neither a failure nor full success is known
        // until the second completes.
        var combined = LoadingModel.WhenAnyFailOrAllSucceed(new Task[] { Task.CompletedTask, never.Task });
        Assert.False(combined.IsCompleted);
        never.SetResult(true);
        Assert.True(combined.IsCompletedSuccessfully);
    }

    [Fact]
    public void Success_AfterTheDisplayTime_OpensHomeWithTheLevelScreenOnTop_AndStoresLoggedOutFalse()
    {
        // Starting from true, and reading back below with true as the default, means that the
        // final false can come only from a stored value, not from a missing key.
        _preferences.SetBool("logged_out", true);
        var loading = PushLoading();
        Assert.True(ScreenOf(loading).Owner.ActiveSelf);
        _login.SetResult(LoggedIn());
        _session.SetResult(true);
        // Both lines are there before any frame is stepped: they follow the tasks, not the display
        // time.
        Assert.Equal(new[] { "Loading|1|loading_started|||||", "Loading|1|loading_complete|||||" }, CountLines);

        // The display time ends around the thirtieth frame: after 29 the loading screen is still
        // current, and after 31 it has given way to home and the level screen.
        Step(29);
        Assert.True(States.Current<GameStateLoadingScreen>());
        Step(2);

        Assert.Equal(new[] { typeof(DrawingState), typeof(GameStateHome) }, States.States.Select(s => s.GetType()));
        Assert.False(_preferences.GetBool("logged_out", true));
        // Still true here, whereas it is false in the next test once the starting balances have
        // been granted.
        Assert.True(Currency.AllowInitialGrant);
        Step(1);
        Assert.False(ScreenOf(loading).IsAlive);
    }

    [Fact]
    public void Success_WithExperimentsAnsweredAtOnce_AppliesThem_AndGrantsTheStartingBalancesOnce()
    {
        var orvo = new ScriptedOrvo();
        // Answered before the loading screen is pushed, so the assignments are ready when loading
        // needs them. Their values are strings and must arrive as numbers: "3" becomes a
        // recurrence gap of 3.
        orvo.Scripted.Answer.SetResult(new AssignmentsResult(new Dictionary<string, OrvoAssignmentResult>
        {
            ["plx_ratepopup"] = ScriptedOrvo.Assignment("plx_ratepopup", "A", new() { ["version"] = "1", ["ratePopupLevel"] = "4", ["recurrenceGap"] = "3" }),
            ["plx_currency"] = ScriptedOrvo.Assignment("plx_currency", "A", new()
            {
                ["version"] = "1", ["skipBalance"] = "2", ["hintBalance"] = "3", ["answerBalance"] = "1", ["enableLevelCompletionGiftGrant"] = "true",
            }),
        }));
        Root.OrvoManagerValue = new OrvoManager(orvo);
        PushLoading();
        _login.SetResult(LoggedIn());
        _session.SetResult(true);
        Step(31);

        Assert.Equal(3, GameManager.RecurrenceGap);
        var balances = Local.PlayerData!.CurrencyData!;
        Assert.Equal((2, 3, 1), (balances.SkipBalance, balances.HintBalance, balances.AnswerBalance));
        // Three balances were given, with three grant counts; a repeated grant would raise this
        // number.
        Assert.Equal(3, Counts.Count(c => c.Taxonomy!.Kingdom == "initial_grant"));
        Assert.False(Currency.AllowInitialGrant);
    }

    [Fact]
    public void HardReset_DeletesEveryPreference()
    {
        // Two keys of different kinds are set, so a reset that cleared just the login flag would
        // fail.
        _preferences.SetBool("logged_out", true);
        _preferences.SetString("accounts", "[]");
        var loading = PushLoading();

        loading.Controller!.HandleHardResetButtonPressed();

        Assert.False(_preferences.HasKey("logged_out"));
        Assert.False(_preferences.HasKey("accounts"));
    }

    [Fact]
    public void Failure_ShowsNoInternet_HidesTheBar_AndShowsTheErrorText()
    {
        var screen = ScreenOf(PushLoading());
        _login.SetResult(Refused((LoginError)1));
        Step(31);

        var popup = Assert.IsType<NoInternetPopup>(TopPopup);
        Assert.Equal("Psst..You need to turn on your internet for the fun to start", popup.message!.Text);
        Assert.False(screen.outerLoadingObject!.ActiveSelf);
        Assert.False(screen.loadingTextObject!.ActiveSelf);
        Assert.Equal("Turn on your internet to proceed", screen.errorLabel!.Text);
        Assert.True(screen.errorLabel.Owner.ActiveSelf);
        Assert.Contains("Loading|1|no_internet_popup|shown||||", CountLines);
        Assert.Contains("Loading|1|interrupted|||||", CountLines);
        // The popup lies over the loading screen, which stays the current state.
        Assert.True(States.Current<GameStateLoadingScreen>());

        popup.Hide(true);
        Step(5);
        Assert.Contains("Loading|1|no_internet_popup|close||||", CountLines);
    }

    // The terminal shows the kit's warnings: a failed first sign-in names the call that failed and why, on one line.
    [Theory]
    [InlineData("refused", "The first sign-in failed: Create account failed - no Internet connection.: POST wis/v2/app/tavrel/account/create: Connection refused (127.0.0.1:9)")]
    [InlineData("faulted", "The first sign-in failed: InvalidOperationException: No authentication flow to log in with")]
    [InlineData("cancelled", "The first sign-in failed: the sign-in was cancelled")]
    [InlineData("no session", "The first sign-in failed: no session: TimeoutException: the session timed out")]
    public void AFailedFirstSignIn_IsLoggedAsAWarning_WithItsReason(string how, string line)
    {
        // Nothing subscribes to this model, so the outcome is read from LastDispatchedEvent and
        // the reason from the log.
        var model = new LoadingModel(_login.Task);
        switch (how)
        {
            case "refused":
                // The expected line joins two texts after its fixed opening: the result's own
                // message, then this call's detail, with a colon between them.
                var call = new ErrorInfo(null, "POST wis/v2/app/tavrel/account/create: Connection refused (127.0.0.1:9)");
                _login.SetResult(Result<AccountDetails, LoginErrorInfo>.Error(new LoginErrorInfo(LoginError.NoConnection, null), "Create account failed - no Internet connection.", call));
                break;
            case "faulted":
                _login.SetException(new InvalidOperationException("No authentication flow to log in with"));
                break;
            case "cancelled":
                _login.SetCanceled();
                break;
            default:
                // The login succeeds here, so the reason must come from the session's exception,
                // given as its type name and message after "no session".
                _login.SetResult(LoggedIn());
                _session.SetException(new TimeoutException("the session timed out"));
                break;
        }

        Assert.IsType<LoadingEventFailed>(model.LastDispatchedEvent);
        Assert.Contains((Wevra.Core.WLogger.LogLevel.Warn, line), Logs.Lines.Select(l => (l.Level, l.Message)));
    }

    [Fact]
    public void AccountNotFound_LeavesTheScreen_WithNoPopupAndOnlyTheTwoCounts()
    {
        var screen = ScreenOf(PushLoading());
        _login.SetResult(Refused(LoginError.AccountNotFound));
        // Forty frames go well past the point where other failures show their popup, so a missing
        // popup means that none is coming.
        Step(40);
        Assert.Null(TopPopup);
        Assert.Equal(2, Counts.Count);
        Assert.True(screen.outerLoadingObject!.ActiveSelf);
        Assert.True(States.Current<GameStateLoadingScreen>());
    }

    [Fact]
    public void OutcomeKnownBeforeTheControllerSubscribed_IsHandledAfterTenSecondsWithoutCounts()
    {
        // Settled before the push, so the model already has its outcome when the controller
        // subscribes.
        _login.SetResult(Refused((LoginError)1));
        PushLoading();
        // The popup is absent after 99 frames and there after 101, which puts this late path at
        // about a hundred frames instead of the usual thirty.
        Step(99);
        Assert.Null(TopPopup);
        Step(2);
        Assert.IsType<NoInternetPopup>(TopPopup);
        Assert.DoesNotContain(CountLines, l => l.Contains("loading_started", StringComparison.Ordinal));
    }

    [Fact]
    public void TheBar_GrowsFromItsLeftEndOverTheDisplayTime_AndAZeroDisplayTimeActsOnTheNextFrame()
    {
        var screen = ScreenOf(PushLoading());
        var bar = screen.innerLoadingObject!.GetComponent<Platform.Engine.UI.UIRectangle>()!;
        // The full width of the bar is taken as the outer object's width less 10.
        var full = screen.outerLoadingObject!.GetComponent<Platform.Engine.UI.UIRectangle>()!.Size.X - 10f;
        // Fifteen frames are half the display time, so the bar should be about half its full
        // width.
        Step(15);
        Assert.InRange(bar.SizeDelta.X, full * 0.45f, full * 0.55f);
        // A bar growing from a fixed left end has its centre move as it widens. With a full width
        // of 400, a half-grown bar is 200 wide and spans -200 to 0, so its centre is at -100, a
        // quarter of the full width left of the middle.
        Assert.InRange(bar.LocalPosition.X, -full * 0.3f, -full * 0.2f);

        screen.totalLoadingTime = 0f;
        _login.SetResult(Refused((LoginError)1));
        // Even with no display time left, the outcome is not acted on inside SetResult; it waits
        // for the next frame.
        Assert.Null(TopPopup);
        Step(1);
        Assert.IsType<NoInternetPopup>(TopPopup);
    }
}
