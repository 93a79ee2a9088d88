/*
 * Checks FacebookSdk, whose init and login outcomes a test scripts beforehand. Each case scripts
 * the answers, calls Init or a login, then reads what the callbacks received and what the SDK
 * recorded. xUnit builds a new class object per case, so no queue or session carries over.
 */
using Platform.Social;

namespace Platform.Tests.Social;

public class FacebookSdkTests
{
    private readonly FacebookSdk _sdk = new();

    [Theory]
    [InlineData(FacebookInitAnswer.Immediately, true, true)]
    [InlineData(FacebookInitAnswer.Later, false, true)]
    [InlineData(FacebookInitAnswer.Never, false, false)]
    public void Init_CallsBackAsTheAnswerSays(FacebookInitAnswer answer, bool atOnce, bool afterCompleteInit)
    {
        _sdk.InitAnswer = answer;
        var called = 0;
        _sdk.Init(new FacebookInitOptions("app", null, true, true, true, false, true, null, "en_US", null), () => called++);
        Assert.Equal(atOnce, _sdk.IsInitialized);
        // With Immediately the SDK is already initialised here, so the later count of 1 also shows
        // that CompleteInit does not run the callback a second time.
        _sdk.CompleteInit();
        Assert.Equal(afterCompleteInit ? 1 : 0, called);
        Assert.Equal(afterCompleteInit, _sdk.IsInitialized);
        Assert.Equal("app", Assert.Single(_sdk.InitCalls).AppId);
    }

    [Fact]
    public void Login_AnswersTheQueuedAnswersInOrder_ThenTheDefault_AndOnlyASignInKeepsAToken()
    {
        _sdk.Init(new FacebookInitOptions("app", null, true, true, true, false, true, null, "en_US", null), null);
        _sdk.QueueLoginAnswer(FacebookLoginAnswer.Cancel());
        _sdk.QueueLoginAnswer(FacebookLoginAnswer.Fail("boom"));
        var results = new List<FacebookSdkLoginResult>();
        // Three logins meet two queued answers, so the third gets the default, a sign-in with a
        // token.
        for (var i = 0; i < 3; i++) _sdk.LogInWithReadPermissions(["email"], results.Add);

        Assert.True(results[0].Cancelled);
        Assert.Equal("boom", results[1].Error);
        Assert.Equal("fb-access-token", results[2].AccessToken!.TokenString);
        Assert.True(_sdk.IsLoggedIn);
        Assert.Equal(3, _sdk.LoginDialogs.Count);
    }

    [Fact]
    public void Login_BeforeInit_FailsWithoutAToken()
    {
        FacebookSdkLoginResult? result = null;
        _sdk.LogInWithReadPermissions(null, r => result = r);
        Assert.NotNull(result!.Error);
        Assert.False(_sdk.IsLoggedIn);
    }

    [Fact]
    public void LogOut_LeavesTheLoginForTheLingerChecks()
    {
        _sdk.SignInBeforehand(new FacebookSdkToken("t", DateTime.UtcNow.AddDays(1), [], "u", null));
        _sdk.LogoutLingerChecks = 2;
        _sdk.LogOut();

        Assert.Null(_sdk.CurrentAccessToken);
        // Elements are evaluated left to right and each read uses up one linger check: with 2 set,
        // two reads say true and the third false. An extra read before this line would shift the
        // result.
        Assert.Equal([true, true, false], new[] { _sdk.IsLoggedIn, _sdk.IsLoggedIn, _sdk.IsLoggedIn });
        Assert.Equal(1, _sdk.LogoutCalls);
    }
}
