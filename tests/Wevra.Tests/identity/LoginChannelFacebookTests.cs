/*
 * Checks how the Facebook login channel turns SDK answers into results, log lines and stored
 * state. A test scripts the fake SDK, calls the channel and then reads both the result and what
 * the SDK recorded, such as init calls, dialogs and logouts. xUnit builds a new instance of the
 * class per test, so those records start empty. Logout is the one operation that waits on time,
 * and LogoutStepping drives it by moving the clock and running frames until its task ends.
 */
using Platform.Social;
using Wevra.Authentication.Facebook;
using Wevra.Authentication.Impl;
using Wevra.Core.WLogger;
using Wevra.Hublon.Core;
using Wevra.Tests.Core.Platform;
using Wevra.Wdk.Services.Identity;
using static Wevra.Tests.Tracking.TrackTasks;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Identity;

/// <summary>The Facebook channel over its wrapper and the SDK stand-in; logout polls step the engine with a manual clock.</summary>
public sealed class LoginChannelFacebookTests : EngineTest
{
    private readonly FacebookSdk _sdk = new();
    private readonly LoginChannelFacebook _channel;

    public LoginChannelFacebookTests()
    {
        _channel = new LoginChannelFacebook(new FacebookWrapper(_sdk), new LoginChannelFacebookSettings("fb-app", null, null));
    }

    /// <summary>
    /// Compared by value in the assertions: failures of a dialog login carry the method with
    /// neither identifier nor secret, which is not the same as carrying no credentials at all.
    /// </summary>
    private static readonly LoginCredentials NoSecret = new(AuthenticationMethod.Facebook, null, null);

    /// <summary>
    /// A null failure marks the row that must succeed, and its log line is then not looked at.
    /// </summary>
    public static TheoryData<FacebookLoginAnswer, LoginChannelFailure?, string> LoginAnswers() => new()
    {
        { FacebookLoginAnswer.SignIn("fb-token"), null, "" },
        { FacebookLoginAnswer.Fail("dialog failed"), LoginChannelFailure.Unknown, "Facebook login Failure" },
        { FacebookLoginAnswer.Cancel(), LoginChannelFailure.Canceled, "Facebook login Cancelled" },
    };

    [Theory]
    [MemberData(nameof(LoginAnswers))]
    public void Login_TurnsTheDialogsAnswerIntoCredentialsOrAFailure(FacebookLoginAnswer answer, LoginChannelFailure? failure, string line)
    {
        // Queued before the call, because the dialog takes its answer while Login runs.
        _sdk.QueueLoginAnswer(answer);
        var result = Done(_channel.Login());

        if (failure is null)
        {
            Assert.Equal(new LoginCredentials(AuthenticationMethod.Facebook, null, "fb-token"), result.SuccessValue);
        }
        else
        {
            Assert.Equal(new LoginChannelErrorInfo(failure.Value, NoSecret), result.ErrorValue);
            Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Trace && l.Message == line);
        }

        // The constructor was given no permissions, yet the dialog asks for "email", the settings'
        // default. One init call shows that Login starts the SDK itself.
        var init = Assert.Single(_sdk.InitCalls);
        Assert.Equal(new FacebookInitOptions("fb-app", null, true, true, true, false, true, null, "en_US", null), init);
        Assert.Equal(["email"], Assert.Single(_sdk.LoginDialogs));
    }

    [Fact]
    public void Frictionless_WithALoginKept_SucceedsWithoutADialog_AndWithoutOne_IsCanceledWithoutCredentials()
    {
        Assert.Equal(new LoginChannelErrorInfo(LoginChannelFailure.Canceled, null), Done(_channel.LoginFrictionless()).ErrorValue);
        Assert.Empty(_sdk.LoginDialogs);

        _sdk.SignInBeforehand(new FacebookSdkToken("kept-token", DateTime.UtcNow.AddDays(1), ["email"], "u", null));
        Assert.Equal("kept-token", Done(_channel.LoginFrictionless()).SuccessValue.Secret);
        Assert.Empty(_sdk.LoginDialogs);
        Assert.True(_channel.IsAuthenticated);
    }

    [Fact]
    public void Init_IsStartedOnce_EvenForAnotherAppId_AndALoginWaitsForIt()
    {
        // Holds the init open until CompleteInit, so the test can look at a login that is still
        // waiting.
        _sdk.InitAnswer = FacebookInitAnswer.Later;
        var wrapper = new FacebookWrapper(_sdk);
        var first = wrapper.Init("one", null);
        // The same task comes back although app id and token differ, so the second call's
        // arguments never reach the SDK.
        Assert.Same(first, wrapper.Init("two", "token"));

        // Shares the wrapper whose init is already pending, so this login joins that init instead
        // of starting another; the single init call at the end confirms it.
        var channel = new LoginChannelFacebook(wrapper, new LoginChannelFacebookSettings("one", ["public_profile"], null));
        var login = channel.Login();
        Assert.False(login.IsCompleted);
        _sdk.CompleteInit();
        Assert.True(Done(login).IsSuccessful);
        Assert.Equal(["public_profile"], Assert.Single(_sdk.LoginDialogs));
        Assert.Single(_sdk.InitCalls);
    }

    /// <summary>
    /// Runs a logout to its end and counts the clock steps it took. The cap of 20 is twice the ten
    /// polls the tests expect at most, so a logout that never ends fails on its count instead of
    /// hanging the run.
    /// </summary>
    private (Task<Wevra.Core.Util.Result<LoginChannelErrorInfo>> Logout, int Polls) LogoutStepping()
    {
        var logout = _channel.Logout();
        var polls = 0;
        while (!logout.IsCompleted && polls < 20)
        {
            // One poll interval and then one frame per turn, which keeps the count equal to the
            // channel's polls: a login lingering for 3 checks gives 3.
            OnOtherThread(() => Clock.Advance(LoginChannelFacebook.LogoutPollInterval));
            RunFrames(1);
            polls++;
        }

        return (logout, polls);
    }

    /// <summary>
    /// Zero covers a login gone at once, with no poll needed. Ten is the upper edge: a login that
    /// goes by the last permitted poll is still a success.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(10, 10)]
    public void Logout_WhoseLoginLingers_SucceedsOnceThePollSeesItGone(int lingerChecks, int polls)
    {
        // Without a login the channel would stop at "Facebook Not logged in" and never poll.
        Done(_channel.Login());
        _sdk.LogoutLingerChecks = lingerChecks;
        var (logout, polled) = LogoutStepping();

        Assert.True(Done(logout).IsSuccessful);
        Assert.Equal(polls, polled);
        // Polling only looks at the login state; it does not ask the SDK to log out again.
        Assert.Equal(1, _sdk.LogoutCalls);
    }

    [Fact]
    public void Logout_WhoseLoginNeverGoes_IsUnknownAfterTenPolls_NotASuccess()
    {
        Done(_channel.Login());
        _sdk.LogoutLingerChecks = int.MaxValue;
        var (logout, polled) = LogoutStepping();

        Assert.Equal(LoginChannelFailure.Unknown, Done(logout).ErrorValue.LoginChannelFailure);
        Assert.Equal(LoginChannelFacebook.LogoutPolls, polled);
        Assert.Contains(Capture.Lines, l => l.Message == "Facebook logged in After max attempts of delay logout");
    }

    [Fact]
    public void Logout_WhenNotLoggedIn_InitialisesFirst_AndSucceeds()
    {
        Assert.True(Done(_channel.Logout()).IsSuccessful);
        // Filtering on the channel's logger name keeps other loggers' lines out, so the sequence
        // must match exactly, in order and in number.
        Assert.Equal(["Not Initialized trying to init before logout", "Trying to logout from Facebook", "Facebook Not logged in"],
            Capture.Lines.Where(l => l.Name == typeof(LoginChannelFacebook).FullName).Select(l => l.Message));
    }

    [Fact]
    public void WithTheDoNothingWrapper_LoginIsUnknown_FrictionlessIsCanceled_AndLogoutCannotInit()
    {
        var channel = new LoginChannelFacebook(new FacebookWrapperNoOp(), new LoginChannelFacebookSettings("fb-app", null, null));

        Assert.Equal(new LoginChannelErrorInfo(LoginChannelFailure.Unknown, NoSecret), Done(channel.Login()).ErrorValue);
        Assert.Equal(LoginChannelFailure.Canceled, Done(channel.LoginFrictionless()).ErrorValue.LoginChannelFailure);
        Assert.Equal(LoginChannelFailure.Unknown, Done(channel.Logout()).ErrorValue.LoginChannelFailure);
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Error && l.Message == "Failed to init Facebook plugin");
    }

    [Fact]
    public void ChannelWithoutWrapperOrSettings_FailsEveryCall_AndSettingsNeedAnAppId()
    {
        // Null arguments are logged by the constructor, not thrown, and each later call answers
        // with a failed result.
        var channel = new LoginChannelFacebook(null, null);
        Assert.Contains(Capture.Lines, l => l.Message == "Facebook wrapper and settings cannot be null");
        Assert.False(channel.IsAuthenticated);
        Assert.False(Done(channel.Login()).IsSuccessful);
        Assert.False(Done(channel.LoginFrictionless()).IsSuccessful);
        Assert.False(Done(channel.Logout()).IsSuccessful);

        // An empty app id is reported and stored as null, while null permissions fall back to the
        // default list.
        var settings = new LoginChannelFacebookSettings("", ["x"], null);
        Assert.Null(settings.FacebookAppId);
        Assert.Contains(Capture.Lines, l => l.Message == "Facebook AppId cannot be null");
        Assert.Equal(["email"], new LoginChannelFacebookSettings("id", null, null).FacebookPermissions!);
    }

    [Fact]
    public void ErrorInfo_EqualityAndHash_FollowFailureAndCredentials()
    {
        var a = new LoginChannelErrorInfo(LoginChannelFailure.Canceled, NoSecret);
        Assert.Equal(a, new LoginChannelErrorInfo(LoginChannelFailure.Canceled, new LoginCredentials(AuthenticationMethod.Facebook, null, null)));
        Assert.Equal(a.GetHashCode(), new LoginChannelErrorInfo(LoginChannelFailure.Canceled, NoSecret).GetHashCode());
        // Absent credentials differ from credentials whose parts are null.
        Assert.NotEqual(a, new LoginChannelErrorInfo(LoginChannelFailure.Canceled, null));
        Assert.Equal(new LoginChannelErrorInfo(LoginChannelFailure.Unknown, null), new LoginChannelErrorInfo(LoginChannelFailure.Unknown, null));
    }
}
