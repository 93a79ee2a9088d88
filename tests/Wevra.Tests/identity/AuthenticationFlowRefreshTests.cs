/*
 * Scripts the backend's answer to the token refresh and checks what a login with an existing
 * account makes of it. A normal login comes first and gives the flow its account; the refresh
 * answer is scripted after that, and a second login meets it. An account that is not found is
 * removed, other failures keep it, and a returning start repeats a refused refresh with waits in
 * between. Those waits are recorded through the flow's delay hook, so the retries take no real
 * time.
 */
using LocalBackend;
using LocalBackend.Identity;
using Wevra.Authentication;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Identity;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Identity;

/// <summary>The token refresh's outcomes, and the removal of an account the server no longer knows.</summary>
public sealed class AuthenticationFlowRefreshTests : LoggingTest
{
    /// <summary>
    /// The full path, as the server's script compares it. The scope's list of calls cuts the prefix
    /// off, so counts below look for "token/refresh".
    /// </summary>
    private const string RefreshPath = "/wis/v2/app/" + Services.Common.BackendScope.AppId + "/token/refresh";

    private readonly AuthenticationFlowScope _scope = new();

    public override void Dispose()
    {
        _scope.Dispose();
        base.Dispose();
    }

    [Fact]
    public void NotFound_ForTheCurrentAccount_LogsOut()
    {
        var flow = _scope.Flow();
        var account = _scope.Run(flow.Login(true)).SuccessValue;
        _scope.Server.Script.On(RefreshPath, IdentityReplies.Error(404, 2, "wis.account.accountNotFound", "gone"));

        var result = _scope.Run(flow.Login(account));
        // The account may still be set when the login's task ends, so the backend is stepped until
        // the logout has cleared it.
        _scope.Backend.StepUntil(() => flow.Account is null);

        Assert.Equal(LoginError.AccountNotFound, result.ErrorValue.LoginError);
        Assert.Equal("Token issue failed - account not found", result.ErrorInfo!.Message);
        Assert.Empty(_scope.AccountStore.GetAccounts()!);
        Assert.Null(_scope.Backend.Client.Session);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NotFound_ForAnotherStoredAccount_RemovesIt_AndTheEntryOnlyWhenItsOwn(bool entryIsTheAccounts)
    {
        var flow = _scope.Flow();
        var current = _scope.Run(flow.Login(true)).SuccessValue;
        var owner = _scope.UserWithGameAccount("fb-owner");
        var stranger = _scope.UserWithGameAccount("fb-stranger");
        // No answer is scripted in this test: the backend itself does not know this account and
        // says so.
        var forgotten = AccountFixtures.Account(999, 1, "stale-token");
        // Borrowing the owner's user account and token makes the owner's single-sign-on entry
        // count as this account's own; the stranger's entry does not.
        forgotten.UserAccount = owner.UserAccount;
        forgotten.SsoToken = owner.SsoToken;
        _scope.AccountStore.Save(forgotten);
        _scope.SsoStore.Save(entryIsTheAccounts ? owner : stranger);

        var result = _scope.Run(flow.Login(forgotten));

        Assert.Equal(LoginError.AccountNotFound, result.ErrorValue.LoginError);
        Assert.Equal([current.InstallCredentials], _scope.AccountStore.GetAccounts()!.Select(a => a.InstallCredentials));
        // The entry goes together with its own account, but one that belongs to another user must
        // survive the removal.
        Assert.Equal(entryIsTheAccounts ? null : stranger, _scope.SsoStore.Get());
        Assert.Same(current, flow.Account);
    }

    /// <summary>
    /// A dropped connection is reported but leaves no failure step; a server error is tracked with
    /// its kind as context.
    /// </summary>
    public static TheoryData<ScriptedAnswer, LoginError, string, string?> Failures => new()
    {
        { ScriptedAnswer.Drop(), LoginError.NoConnection, "Token issue failed - no Internet connection.", null },
        { IdentityReplies.Error(500, 12, "wis.server.internalError", "down"), LoginError.Unknown, "Token issue failed.", "GameAccount Refresh Fail ServerInternal" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void OtherFailures_KeepTheAccount_AndTrackOnlyTheUnknownOnes(ScriptedAnswer answer, LoginError expected, string message, string? tracked)
    {
        var flow = _scope.Flow();
        var account = _scope.Run(flow.Login(true)).SuccessValue;
        // Drops the steps of the first login, so the list below holds those of the refresh alone.
        _scope.Tracking.Steps.Clear();
        _scope.Server.Script.On(RefreshPath, answer);

        var result = _scope.Run(flow.Login(account));

        Assert.Equal(expected, result.ErrorValue.LoginError);
        Assert.Null(result.ErrorValue.LoginCredentials);
        Assert.Equal(message, result.ErrorInfo!.Message);
        Assert.NotNull(result.ErrorInfo.InnerError);
        Assert.Equal(tracked is null ? ["GameAccount Refresh Submit"] : ["GameAccount Refresh Submit", tracked], _scope.Tracking.Steps);
        Assert.Same(account, flow.Account);
        Assert.Single(_scope.AccountStore.GetAccounts()!);
    }

    /// <summary>
    /// Three refusals fit within the backoff, so the fourth refresh succeeds. A hundred stand for a
    /// backend that does not come back before the flow gives up.
    /// </summary>
    public static TheoryData<string, int, string> ReturningStarts => new()
    {
        // refusals answered before the backend is back, then how many refreshes went out and the outcome
        { "three refusals, then back", 3, "Success" },
        { "refused throughout", 100, "Unknown" },
    };

    [Theory]
    [MemberData(nameof(ReturningStarts))]
    public void ReturningStart_RefusedRefresh_IsTriedAgainUnderABackoff(string name, int refusals, string outcome)
    {
        var (flow, waits) = LoggedInFlowNotingWaits();
        var refused = 0;
        // A server error, a page that is not the envelope, an empty answer: none judges the account.
        var kinds = new[] { IdentityReplies.Error(500, 12, "wis.server.internalError", "down"), ScriptedAnswer.Text(200, "<html>sign in</html>"), ScriptedAnswer.Text(500, "") };
        // The counter moves on refresh requests alone and picks the kinds in turn: with three
        // refusals each kind is met once. A null leaves the request to the backend's normal
        // answer.
        _scope.Server.Script.Respond(r => r.Path == RefreshPath && refused < refusals ? kinds[refused++ % kinds.Length] : null);

        var result = _scope.Run(flow.Login(true));

        // One first try and one more after each wait is the most the flow sends. With three
        // refusals that makes three refused and one accepted, four in all, after three waits.
        var sent = Math.Min(refusals, AuthenticationFlow.RefreshBackoff.Length + 1);
        Assert.True(outcome == (result.IsSuccessful ? "Success" : result.ErrorValue.LoginError.ToString()), name + ": " + result);
        Assert.Equal(AuthenticationFlow.RefreshBackoff.Take(Math.Min(refusals, AuthenticationFlow.RefreshBackoff.Length)), waits);
        // The count also takes in the helper's first login, so it holds only because that login
        // sends no refresh.
        Assert.Equal(result.IsSuccessful ? sent + 1 : sent, _scope.Calls().Count(c => c == "token/refresh"));
    }

    [Fact]
    public void ReturningStart_RefreshTheBackendJudged_IsNotTriedAgain()
    {
        var (flow, waits) = LoggedInFlowNotingWaits();
        // This answer is a verdict on the token, so one refresh goes out and no wait is asked for,
        // although the error reads Unknown just as after a used-up backoff.
        _scope.Server.Script.On(RefreshPath, IdentityReplies.Error(401, 6, "wis.auth.invalidToken", "expired"));

        var result = _scope.Run(flow.Login(true));

        Assert.Equal(LoginError.Unknown, result.ErrorValue.LoginError);
        Assert.Empty(waits);
        Assert.Single(_scope.Calls(), c => c == "token/refresh");
    }

    /// <summary>A flow that logged in once; the refresh waits it asks for are noted, not waited.</summary>
    private (AuthenticationFlow Flow, List<TimeSpan> Waits) LoggedInFlowNotingWaits()
    {
        var flow = _scope.Flow();
        _scope.Run(flow.Login(true));
        var waits = new List<TimeSpan>();
        // Set after the first login, so the list starts with the waits of the login under test.
        // The completed task lets each retry go on at once.
        flow.RefreshDelay = wait =>
        {
            waits.Add(wait);
            return Task.CompletedTask;
        };
        return (flow, waits);
    }
}
