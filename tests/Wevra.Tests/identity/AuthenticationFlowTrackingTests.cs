/*
 * Checks what the login trackers send to the track service, using a recording service in place of
 * a real one. A test calls a tracking operation, then reads the recorded LogCount calls back as
 * counter name, running value and taxonomy. The taxonomy fields are, in order, kingdom, phylum,
 * class, family and genus, and the tests compare them as texts. The later tests wrap a scripted
 * login channel in LoginChannelTracked, to show that it counts a submit before the outcome and
 * hands the channel's result on unchanged. The recorder is shared by the trackers within one test,
 * so indexes into the recorded counts follow the order of the calls.
 */
using Wevra.Authentication;
using Wevra.Authentication.Impl;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Tracking;
using Wevra.Wdk.Services.Identity;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Identity;

public sealed class AuthenticationFlowTrackingTests : LoggingTest
{
    /// <summary>
    /// Must be created before the constructor body runs, because the tracker under test is built on
    /// it. xUnit makes a new test class instance per test case, so values and recorded calls start
    /// afresh.
    /// </summary>
    private readonly RecordingTrackService _track = new();
    private readonly AuthenticationFlowTracking _tracking;

    public AuthenticationFlowTrackingTests()
    {
        _tracking = new AuthenticationFlowTracking(_track);
    }

    /// <summary>
    /// Rebuilds the counts from the recorded arguments by position: counter, value, taxonomy.
    /// Unboxing to long needs an exact long, so a change of the argument order or type in LogCount
    /// shows up here as a cast failure.
    /// </summary>
    private (string Counter, long Value, Taxonomy Taxonomy)[] Counts() =>
        _track.CallsNamed("LogCount").Select(c => ((string)c.Args[0]!, (long)c.Args[1]!, (Taxonomy)c.Args[2]!)).ToArray();

    /// <summary>
    /// Takes the newest count, and throws when nothing has been counted, so a tracker that sends
    /// nothing fails the test too.
    /// </summary>
    private Taxonomy Last() => Counts()[^1].Taxonomy;

    /// <summary>
    /// The genus is a number written as text, made from the state and the action. For example,
    /// Connect with Success gives 5 here, while Connect with View gives 3 in the numbering test
    /// below, so those two actions lie 2 apart. States and actions given as bare numbers still
    /// produce a genus, which can be negative, as -7 for state 42.
    /// </summary>
    [Theory]
    [InlineData(TrackFlowState.Connect, TrackPromptAction.Success, "5")]
    [InlineData(TrackFlowState.Refresh, TrackPromptAction.View, "0")]
    [InlineData(TrackFlowState.Create, TrackPromptAction.Cancel, "10")]
    [InlineData(TrackFlowState.Logout, TrackPromptAction.Fail, "17")]
    [InlineData(TrackFlowState.Verify, TrackPromptAction.Submit, "19")]
    [InlineData(TrackFlowState.FrictionlessChoice, TrackPromptAction.Resend, "8")]
    [InlineData(TrackFlowState.AccountRecovery, (TrackPromptAction)9, "14")]
    [InlineData((TrackFlowState)42, TrackPromptAction.Fail, "-7")]
    public void FlowStep_GenusIsTheStateBasePlusTheActionOffset(TrackFlowState state, TrackPromptAction action, string genus)
    {
        _tracking.FlowStep(AuthenticationMethod.GooglePlayGames, state, action, "ctx");
        Assert.Equal(genus, Last().Genus);
        // The kingdom comes from the authentication method and the family is the caller's context,
        // so neither varies with the state or action under test.
        Assert.Equal("google_auth", Last().Kingdom);
        Assert.Equal("ctx", Last().Family);
    }

    /// <summary>
    /// The value is a sequence number of the tracker, not a total per counter. The third call
    /// returns to wis_auth and gets 3; separate numbering per counter would give it 2.
    /// </summary>
    [Fact]
    public void Values_NumberEveryCountOfTheRunFromOne_WhicheverCounter()
    {
        _tracking.FlowStep(TrackWisAccount.UserAccount, TrackFlowState.Connect, TrackPromptAction.View);
        _tracking.SettingsAction(TrackSettingsAction.Logout);
        _tracking.EmailLink(TrackEmailLinkReason.ManualVerification, TrackPromptAction.Submit);

        Assert.Equal([("wis_auth", 1L), ("wis_update", 2L), ("wis_auth", 3L)], Counts().Select(c => (c.Counter, c.Value)).ToArray());
        Assert.Equal(new Taxonomy("user_account", "connect", "view", null, "3"), Counts()[0].Taxonomy);
        // SettingsAction was called without a prompt action, and the class comes out as submit.
        Assert.Equal(new Taxonomy("settings_manage", "logout", "submit", null, "2"), Counts()[1].Taxonomy);
        // An e-mail link count carries no genus, unlike the two counts before it.
        Assert.Equal(new Taxonomy("email_link", "manual_verification", "submit", null, null), Counts()[2].Taxonomy);
    }

    /// <summary>
    /// Pairs an operation with the taxonomy it must send. Some operations place the context
    /// differently: SecurityChallengePrompt with a chosen method puts the method in the family and
    /// the context in the genus, but without a choice the context moves up to the family and the
    /// genus stays null. AuthenticationPrompt with only a source is a view, whereas passing a null
    /// method counts as a submit of guest_login. RecoverPrompt takes its kingdom from the
    /// credentials inside the conflict.
    /// </summary>
    public static TheoryData<Action<AuthenticationFlowTracking>, Taxonomy> Rows() => new()
    {
        { t => t.AuthCode(TrackAuthCodeReason.UpdateEmail, TrackPromptAction.Resend, "c"), new Taxonomy("auth_code", "email_update", "resend", "c", null) },
        { t => t.SecurityChallengePrompt(TrackPromptAction.Submit, SecurityMethodChoice.EmailAuth, "c"),
            new Taxonomy("security_challenge", "todo_reason", "submit", "auth_code", "c") },
        { t => t.SecurityChallengePrompt(TrackPromptAction.View, null, "c"), new Taxonomy("security_challenge", "todo_reason", "view", "c", null) },
        { t => t.AuthenticationPrompt(TrackAuthenticationPromptSource.Inbox), new Taxonomy("signup", null, "view", "inbox", "2") },
        { t => t.AuthenticationPrompt(TrackAuthenticationPromptSource.TitleScreen, null), new Taxonomy("signup", "guest_login", "submit", "title_screen", "2") },
        { t => t.AuthenticationPrompt(TrackAuthenticationPromptSource.LevelLeaderboard, AuthenticationMethod.WevraEmailPassword),
            new Taxonomy("signup", "email", "submit", "level_leaderboard", "2") },
        { t => t.SettingsAction(TrackSettingsAction.FacebookDisconnect, TrackPromptAction.Fail, "c"), new Taxonomy("settings_manage", "fb_disconnect", "fail", "c", "2") },
        { t => t.EmailEditAction(TrackPromptAction.Success, "c"), new Taxonomy("email_edit", "update", "success", "c", "3") },
        { t => t.EmailEditAction(TrackPromptAction.Resend, null), new Taxonomy("email_edit", "update", "resend", null, "2") },
        { t => t.EmailEditVerifyAction(TrackPromptAction.View, "c"), new Taxonomy("email_edit", "email_updated", "view", "c", "4") },
        { t => t.RecoverPrompt(new AttachConflict(new LoginCredentials(AuthenticationMethod.SignInWithApple, "id", null), null), TrackPromptAction.Cancel, "c"),
            new Taxonomy("siwa_auth", "confirmation_switch_existing", "cancel", "c", null) },
    };

    /// <summary>
    /// The rows hold delegates rather than method names, so overloads and default arguments are
    /// resolved by the compiler exactly as a caller would get them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Operations_SendTheirTaxonomy(Action<AuthenticationFlowTracking> operation, Taxonomy expected)
    {
        operation(_tracking);
        Assert.Equal(expected, Last());
    }

    /// <summary>
    /// A number outside an enumeration must neither throw nor suppress the count. It is sent as a
    /// fixed text and reported as an error.
    /// </summary>
    [Fact]
    public void ValuesOutsideTheirEnumeration_AreSentAsFixedTexts_AndLogged()
    {
        _tracking.FlowStep((AuthenticationMethod)77, TrackFlowState.Connect, (TrackPromptAction)88, null);
        _tracking.EmailEditAction((TrackPromptAction)88);

        // The state is still a known one, so the phylum stays connect, and the genus is 5 although
        // the action is unknown.
        Assert.Equal(new Taxonomy("unknown_auth", "connect", "unknown_action", null, "5"), Counts()[0].Taxonomy);
        Assert.Equal("unknown_action", Counts()[1].Taxonomy.Genus);
        // Keeps only the errors logged under the tracker's own class name, so lines from other
        // loggers can't disturb the exact list that follows.
        var errors = Capture.Lines.Where(l => l.Level == LogLevel.Error && l.Name == typeof(AuthenticationFlowTracking).FullName).Select(l => l.Message).ToArray();
        // Two calls lead to three lines for action 88, so a single call may report the same value
        // more than once. The list fixes both number and order; converting the action to text more
        // or less often in the tracker changes it.
        Assert.Equal(["Unexpected AuthenticationMethod: 77", "Unexpected TrackPromptAction: 88", "Unexpected TrackPromptAction: 88", "Unexpected TrackPromptAction: 88"],
            errors);
    }

    /// <summary>
    /// A rejected call must not use up a sequence number. The settings count that follows still
    /// gets value 1, which shows that the conflict is checked before the number is taken.
    /// </summary>
    [Fact]
    public void RecoverPrompt_WithoutAConflict_SendsNothing_AndTheCounterStays()
    {
        _tracking.RecoverPrompt(null, TrackPromptAction.View);
        _tracking.SettingsAction(TrackSettingsAction.EmailVerify);
        Assert.Equal(1L, Assert.Single(Counts()).Value);
        Assert.Contains(PreconditionLines, l => l.Contains("attachConflict"));
    }

    /// <summary>
    /// A missing service is reported as a failed precondition instead of an exception. The tracker
    /// without a service adds nothing to the recorder, so the single count at the end can only come
    /// from the disposed tracker, which keeps sending.
    /// </summary>
    [Fact]
    public void WithoutATrackService_CallsDoNothing_AndAfterDisposalCountsGoOn()
    {
        new AuthenticationFlowTracking(null).SettingsAction(TrackSettingsAction.Logout);
        Assert.Contains(PreconditionLines, l => l.Contains("trackService"));

        _tracking.Dispose();
        _tracking.SettingsAction(TrackSettingsAction.Logout);
        Assert.Single(Counts());
    }

    /// <summary>
    /// State and info decide the genus together. Fail gives 3 under Migrate, 5 under Rollback and
    /// -3 under Login, the same -3 that the unknown state 9 gets. Within Migrate, Fail and Success
    /// share 3, so the genus alone doesn't tell them apart.
    /// </summary>
    [Theory]
    [InlineData(TrackMigrateState.Assign, TrackMigrateInfo.None, "1")]
    [InlineData(TrackMigrateState.Login, TrackMigrateInfo.Draft5, "1")]
    [InlineData(TrackMigrateState.Login, TrackMigrateInfo.Wis, "")]
    [InlineData(TrackMigrateState.Migrate, TrackMigrateInfo.Initiate, "2")]
    [InlineData(TrackMigrateState.Migrate, TrackMigrateInfo.Fail, "3")]
    [InlineData(TrackMigrateState.Migrate, TrackMigrateInfo.Fallback, "4")]
    [InlineData(TrackMigrateState.Migrate, TrackMigrateInfo.Success, "3")]
    [InlineData(TrackMigrateState.Rollback, TrackMigrateInfo.Fail, "5")]
    [InlineData(TrackMigrateState.Login, TrackMigrateInfo.Fail, "-3")]
    [InlineData((TrackMigrateState)9, TrackMigrateInfo.Fail, "-3")]
    public void MigrationStep_GenusFollowsStateAndInfo(TrackMigrateState state, TrackMigrateInfo info, string genus)
    {
        // Built on the same recorder as the other tracker, so Counts and Last see its calls as
        // well.
        var migration = new MigrationFlowTracking(_track);
        migration.MigrationStep(state, info, TrackMigrateSource.Install, "c");
        Assert.Equal(genus, Last().Genus);
        // The class is the text of the source, here Install, and is independent of the state and
        // info that vary between the rows.
        Assert.Equal("new_install", Last().Class);
        Assert.Equal("wis_migration", Counts()[0].Counter);
    }

    /// <summary>
    /// This overload takes a TrackMigrateAction instead of a state and info, and sends a fixed
    /// kingdom and phylum. An action outside the enumeration gets a fixed text and genus -3, yet is
    /// still counted and takes the next value, 2.
    /// </summary>
    [Fact]
    public void MigrationAction_SendsTheReconnectTaxonomy()
    {
        var migration = new MigrationFlowTracking(_track);
        migration.MigrationStep(TrackMigrateAction.Click, "c");
        migration.MigrationStep((TrackMigrateAction)9, null);
        Assert.Equal(new Taxonomy("facebook_auth", "reconnect", "click", "c", "2"), Counts()[0].Taxonomy);
        Assert.Equal(new Taxonomy("facebook_auth", "reconnect", "unknown_migrate_action_choice", null, "-3"), Counts()[1].Taxonomy);
        Assert.Equal(2L, Counts()[1].Value);
    }

    /// <summary>
    /// Gives an operation, the channel's scripted answer, and the state, outcome and context that
    /// must be counted for it. A cancelled answer becomes Cancel without a context, while another
    /// failure such as NotSupported becomes Fail with the failure's name as context.
    /// </summary>
    public static TheoryData<Func<LoginChannelBase, Task>, Result<LoginChannelErrorInfo>, string, TrackPromptAction, string?> ChannelOutcomes() => new()
    {
        { c => c.Login(), Result<LoginCredentials, LoginChannelErrorInfo>.Success(new LoginCredentials()), "connect", TrackPromptAction.Success, null },
        { c => c.LoginFrictionless(), ScriptedChannel.Failed(LoginChannelFailure.NotSupported), "connect_frictionless", TrackPromptAction.Fail, "NotSupported" },
        { c => c.Logout(), Result<LoginChannelErrorInfo>.Error(new LoginChannelErrorInfo(LoginChannelFailure.Canceled, null)), "logout", TrackPromptAction.Cancel, null },
    };

    [Theory]
    [MemberData(nameof(ChannelOutcomes))]
    public void TrackedChannel_CountsTheSubmitThenTheOutcome_AndPassesTheResultOn(Func<LoginChannelBase, Task> operation, Result<LoginChannelErrorInfo> answer,
        string state, TrackPromptAction outcome, string? context)
    {
        var channel = new ScriptedChannel(answer);
        var tracked = new LoginChannelTracked(channel, _tracking);
        var task = operation(tracked);

        // The scripted channel returns finished tasks, so the tracked task must be finished at
        // once too. That lets the test read the result without awaiting.
        Assert.True(task.IsCompletedSuccessfully);
        // Login and Logout return tasks with different result types, so the result is read through
        // dynamic. Same demands the identical object, so a wrapper that rebuilt an equal result
        // would fail.
        Assert.Same(answer, ((dynamic)task).Result);
        // Index 0 is the submit and index 1 the outcome; swapping the two in the wrapper would
        // fail here.
        var submit = Counts()[0].Taxonomy;
        Assert.Equal(("facebook_auth", state, "submit"), (submit.Kingdom, submit.Phylum, submit.Class));
        Assert.Equal(state, Counts()[1].Taxonomy.Phylum);
        Assert.Equal(TrackTexts(outcome), Counts()[1].Taxonomy.Class);
        Assert.Equal(context, Counts()[1].Taxonomy.Family);
        // Both values come from the scripted channel, which shows that the wrapper forwards these
        // properties.
        Assert.True(tracked.SupportsFrictionless);
        Assert.Equal(AuthenticationMethod.Facebook, tracked.AuthenticationMethod);
    }

    /// <summary>
    /// A fault has no result to classify, so just the submit is counted and the faulted task
    /// reaches the caller.
    /// </summary>
    [Fact]
    public void TrackedChannel_PassesAFaultOnWithoutAnOutcome()
    {
        var tracked = new LoginChannelTracked(new ScriptedChannel(null), _tracking);
        Assert.True(tracked.Login().IsFaulted);
        Assert.Equal("submit", Assert.Single(Counts()).Taxonomy.Class);
    }

    /// <summary>
    /// Lowercasing the name is enough for the outcomes used above, for example Cancel to cancel; a
    /// name of several words would come out without separators.
    /// </summary>
    private static string TrackTexts(TrackPromptAction action) => action.ToString().ToLowerInvariant();

    /// <summary>
    /// A login channel that gives one prepared answer to login and logout calls, with tasks that
    /// are already completed or faulted.
    /// </summary>
    private sealed class ScriptedChannel : LoginChannelBase
    {
        /// <summary>
        /// Null makes the operations return a faulted task. The type is the base result, so that
        /// one field can hold both a login answer and a logout answer.
        /// </summary>
        private readonly Result<LoginChannelErrorInfo>? _answer;

        public ScriptedChannel(Result<LoginChannelErrorInfo>? answer)
        {
            _answer = answer;
        }

        public static Result<LoginCredentials, LoginChannelErrorInfo> Failed(LoginChannelFailure failure) =>
            Result<LoginCredentials, LoginChannelErrorInfo>.Error(new LoginChannelErrorInfo(failure, null));

        public override AuthenticationMethod AuthenticationMethod => AuthenticationMethod.Facebook;

        public override bool SupportsFrictionless => true;

        public override bool IsAuthenticated => false;

        public override Task<Result<LoginCredentials, LoginChannelErrorInfo>> Login() => Answer();

        public override Task<Result<LoginCredentials, LoginChannelErrorInfo>> LoginFrictionless() => Answer();

        public override Task<Result<LoginChannelErrorInfo>> Logout() =>
            _answer is null ? Task.FromException<Result<LoginChannelErrorInfo>>(new InvalidOperationException()) : Task.FromResult(_answer);

        /// <summary>
        /// A login needs a result that can carry credentials. If the stored answer is null or only
        /// a plain logout result, the type test fails and the task faults.
        /// </summary>
        private Task<Result<LoginCredentials, LoginChannelErrorInfo>> Answer() =>
            _answer is Result<LoginCredentials, LoginChannelErrorInfo> typed
                ? Task.FromResult(typed)
                : Task.FromException<Result<LoginCredentials, LoginChannelErrorInfo>>(new InvalidOperationException("channel broke"));
    }
}
