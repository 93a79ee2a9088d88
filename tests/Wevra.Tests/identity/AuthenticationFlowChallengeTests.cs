/*
 * Runs logins, recoveries and attaches that the local server interrupts with a security challenge,
 * and checks how the flow resolves it and what becomes of the interrupted call. RequireChallenge
 * names the endpoint to challenge, the Challenge callback picks a method and the AuthCode callback
 * enters or abandons the code. A solved challenge repeats the call with the code attached; an
 * unsolved one ends it with an error or a cancellation. Challenges and scripted answers have to be
 * in place before the call under test, and tracked steps show both attempts.
 */
using LocalBackend.Identity;
using Wevra.Authentication;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Identity;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Identity;

/// <summary>Security challenges answered through the auth-code prompt, and the prompt's submit and resend answers.</summary>
public sealed class AuthenticationFlowChallengeTests : LoggingTest
{
    /// <summary>
    /// The address the challenges offer. Tests that solve one also bind it to a user on the server,
    /// because the entered code is checked against a known address.
    /// </summary>
    private const string Address = "player@example.com";
    private const string AppPath = "/wis/v2/app/" + Services.Common.BackendScope.AppId + "/";

    private readonly AuthenticationFlowScope _scope = new();

    public override void Dispose()
    {
        _scope.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Shorthand for the server's code store: the last code sent to an address, the requests made,
    /// and the addresses that get a link instead of a code.
    /// </summary>
    private AuthCodes Codes => _scope.Server.Identity.Codes;

    [Fact]
    public void ChallengedRefresh_IsRetriedWithTheCodeAccepted_OnTheSecondTry()
    {
        var flow = _scope.Flow();
        var account = _scope.Run(flow.Login(true)).SuccessValue;
        // The challenge offers an address the server knows, whose code the account info call accepts.
        _scope.Server.IdentityStore.BindEmail(Address, _scope.Server.IdentityStore.CreateUser().UserId, verified: true);
        // Set after the first login so that it meets the refresh made by the second one, which is
        // given the existing account.
        _scope.Server.Identity.RequireChallenge("token/refresh", Address);
        var answers = new List<AuthSecretError?>();
        _scope.Callbacks.AuthCode = prompt =>
        {
            Assert.Equal((Address, AuthContext.SecurityChallenge), (prompt.Identifier, prompt.AuthContext));
            // Each answer arrives on the main thread; the second try is made there too.
            prompt.SubmitCode("000000x").ContinueWith(t =>
            {
                // Reading Result does not block here, since the continuation runs after the
                // submission has completed. Null records an accepted code.
                answers.Add(t.Result.IsSuccessful ? null : t.Result.ErrorValue);
                prompt.SubmitCode(Codes.LastCode(Address));
            }, TaskContinuationOptions.ExecuteSynchronously);
        };

        var result = _scope.Run(flow.Login(account));

        Assert.True(result.IsSuccessful, result.ToString());
        Assert.Equal(Address, _scope.Callbacks.Challenges.Single()!.EmailAuthId!.Id);
        // The first answer belongs to the wrong code "000000x"; it has to be reported as Invalid
        // and leave the prompt open for the second try.
        Assert.Equal([AuthSecretError.Invalid], answers.Take(1));
        // Takes the last refresh request because the challenged first attempt went to the same
        // path without the proof.
        var retried = _scope.Server.Requests.Last(r => r.Path == AppPath + "token/refresh").BodyText;
        Assert.Contains("\"security_challenge_login\":{\"type\":\"EMAIL_AUTHCODE\",\"id\":\"" + Address + "\"", retried, StringComparison.Ordinal);
        Assert.Contains("Challenge Success EmailAuth", _scope.Tracking.Steps);
        // The challenged attempt is tracked as Submit then Cancel, and the repeated one as Submit
        // then Success.
        Assert.Equal(["GameAccount Refresh Submit", "GameAccount Refresh Cancel", "GameAccount Refresh Submit", "GameAccount Refresh Success"],
            _scope.Tracking.Steps.Where(s => s.StartsWith("GameAccount Refresh", StringComparison.Ordinal)).TakeLast(4));
        // The accepted code is a secret, so it must not turn up in any captured log line.
        Assert.DoesNotContain(Codes.LastCode(Address)!, string.Join("\n", Capture.Lines.Select(l => l.Message)), StringComparison.Ordinal);
    }

    [Fact]
    public void ChallengeAnsweredByACanceledTask_CancelsTheCreation()
    {
        _scope.Server.Identity.RequireChallenge("account/create", Address);
        // Task.FromCanceled throws unless its token is already canceled, hence the token
        // constructed with true.
        _scope.Callbacks.Challenge = _ => Task.FromCanceled<SecurityMethodChoice>(new CancellationToken(true));

        var task = _scope.Flow().Login(true);
        // Waits for completion of any kind, as a canceled task has no result to read.
        _scope.Backend.StepUntil(() => task.IsCompleted);

        Assert.True(task.IsCanceled);
    }

    /// <summary>
    /// Choices the flow cannot carry out end the creation without a retry. The last row casts 9 to
    /// the enum to reach the unknown branch, so the number itself appears in the message and in the
    /// tracked step.
    /// </summary>
    [Theory]
    [InlineData(SecurityMethodChoice.Facebook, "Fb security challenge not implemented Facebook.", "Challenge Fail Facebook not implemented")]
    [InlineData(SecurityMethodChoice.EmailPassword, "Password not implemented enum: EmailPassword.", "Challenge Fail EmailPassword not implemented")]
    [InlineData((SecurityMethodChoice)9, "Unknown SecurityMethodChoice enum: 9.", "Challenge Fail 9 unknown")]
    public void UnsupportedChoices_FailTheCreation_WithNoLoginAvailable(SecurityMethodChoice choice, string resolution, string tracked)
    {
        _scope.Server.Identity.RequireChallenge("account/create", Address);
        _scope.Callbacks.Challenge = _ => Task.FromResult(choice);

        var result = _scope.Run(_scope.Flow().Login(true));

        Assert.Equal(LoginError.NoLoginAvailable, result.ErrorValue.LoginError);
        Assert.Equal("Create account failed because of security challenge", result.ErrorInfo!.Message);
        // The outer message names the call that failed, and the inner error gives the reason the
        // challenge was not resolved.
        Assert.Equal(resolution, result.ErrorInfo.InnerError!.Message);
        Assert.Equal(tracked, _scope.Tracking.Steps.Last(s => s.StartsWith("Challenge ", StringComparison.Ordinal)));
        Assert.Equal(["GameAccount Create Submit", "GameAccount Create Cancel", "GameAccount Create Fail NoLoginAvailable"],
            _scope.Tracking.Steps.Where(s => s.StartsWith("GameAccount ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Creates an account with channel credentials, once solving the challenge and once leaving the
    /// code prompt unanswered by the test.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ChallengedCreationWithCredentials_IsRetriedWithTheCode_AndAnAbandonedCodePassesTheResolutionOn(bool enterTheCode)
    {
        var facebook = new ScriptedChannel(AuthenticationMethod.Facebook, true) { Credentials = AuthenticationFlowScope.Facebook("fb-new") };
        var flow = _scope.Flow([facebook], b => b.HandleFrictionlessRecovery = _ => Task.FromResult(FrictionlessRecoveryChoice.Cancel));
        _scope.Server.IdentityStore.BindEmail(Address, _scope.Server.IdentityStore.CreateUser().UserId, verified: true);
        _scope.Server.Identity.RequireChallenge("account/create", Address);
        if (enterTheCode) _scope.Callbacks.AuthCode = prompt => prompt.SubmitCode(Codes.LastCode(Address));

        var result = _scope.Run(flow.Login(true));

        // A lazy query, evaluated when the assertions below compare it.
        var creation = _scope.Tracking.Steps.Where(s => s.StartsWith("Facebook Create", StringComparison.Ordinal));
        if (enterTheCode)
        {
            Assert.True(result.IsSuccessful, result.ToString());
            Assert.Same(result.SuccessValue, flow.Account);
            Assert.Equal(["Facebook Create Submit", "Facebook Create Cancel", "Facebook Create Submit", "Facebook Create Success"], creation);
            var retried = _scope.Server.Requests.Last(r => r.Path == AppPath + "account/create").BodyText;
            Assert.Contains("\"security_challenge_login\":{\"type\":\"EMAIL_AUTHCODE\",\"id\":\"" + Address + "\"", retried, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal(LoginError.SecuringCanceledLogin, result.ErrorValue.LoginError);
            // With credentials, the abandoned code's message is itself the top-level error. A
            // creation without credentials wraps the same text as an inner error, as
            // AbandonedCode_FailsTheChallenge_AsCanceled expects.
            Assert.Equal("User canceled getting an auth code", result.ErrorInfo!.Message);
            // The abandoned creation stops at Cancel, with no Fail step after it.
            Assert.Equal(["Facebook Create Submit", "Facebook Create Cancel"], creation);
            Assert.Null(flow.Account);
        }
    }

    /// <summary>
    /// Leaves the AuthCode callback unset, which ends the prompt as if the player had given up.
    /// </summary>
    [Fact]
    public void AbandonedCode_FailsTheChallenge_AsCanceled()
    {
        _scope.Server.Identity.RequireChallenge("account/create", Address);

        var result = _scope.Run(_scope.Flow().Login(true));

        Assert.Equal(LoginError.SecuringCanceledLogin, result.ErrorValue.LoginError);
        Assert.Equal("User canceled getting an auth code", result.ErrorInfo!.InnerError!.Message);
        Assert.Contains("Challenge Fail EmailAuth", _scope.Tracking.Steps);
    }

    [Fact]
    public void MalformedCode_AsksForOneNewCode_AndIsExpired_WhileALinkResendFails()
    {
        _scope.Server.Identity.RequireChallenge("account/create", Address);
        // The entered code is checked through the account info call, so scripting that call makes
        // the server reject "123456" as malformed.
        _scope.Server.Script.On(AppPath + "account/info", IdentityReplies.Error(400, 1, "wis.auth.malformed", "bad"));
        Task<Wevra.Core.Util.Result<AuthSecretError>>? submitted = null;
        Task? resent = null;
        _scope.Callbacks.AuthCode = prompt =>
        {
            submitted = prompt.SubmitCode("123456");
            submitted.ContinueWith(_ =>
            {
                // The address is switched to links only after the submission is answered. Doing so
                // earlier would break the code requests that come before the resend.
                Codes.LinkAddresses.Add(Address);
                resent = prompt.ResendCode();
            }, TaskContinuationOptions.ExecuteSynchronously);
        };

        var task = _scope.Flow().Login(true);
        _scope.Backend.StepUntil(() => resent?.IsCompleted == true);

        // A malformed code is answered as Expired at the prompt, although the AuthMalformed
        // category on its own maps to Invalid in the table further down.
        Assert.Equal(AuthSecretError.Expired, _scope.Run(submitted!).ErrorValue);
        // Counted once the resend has completed; exactly two requests made for the challenge are
        // on record.
        Assert.Equal(2, Codes.Requests.Count(r => r.Context == "SECURITY_CHALLENGE"));
        // The variable is declared as a plain Task, so it is cast back to read the resend's own
        // error type.
        var resend = _scope.Run((Task<Wevra.Core.Util.Result<IdentityServiceError>>)resent!);
        Assert.Equal((400, IdentityServiceErrorCategory.InvalidAuthToken), (resend.ErrorValue.Code, resend.ErrorValue.Category));
        Assert.Equal("Wrong Verification method in response: Link", resend.ErrorValue.Message);
        // Neither the expired code nor the failed resend ends the login, which goes on waiting for
        // the prompt.
        Assert.False(task.IsCompleted);
    }

    /// <summary>
    /// A pure mapping, tested without a flow or server. AuthMalformed and InvalidAuthCode both
    /// become Invalid, and Secure falls to Unknown.
    /// </summary>
    [Theory]
    [InlineData(IdentityServiceErrorCategory.AuthMalformed, AuthSecretError.Invalid)]
    [InlineData(IdentityServiceErrorCategory.InvalidAuthCode, AuthSecretError.Invalid)]
    [InlineData(IdentityServiceErrorCategory.EmailUpdateRequestExpired, AuthSecretError.Expired)]
    [InlineData(IdentityServiceErrorCategory.NotFound, AuthSecretError.NotFound)]
    [InlineData(IdentityServiceErrorCategory.Inactive, AuthSecretError.Inactive)]
    [InlineData(IdentityServiceErrorCategory.ServerInternal, AuthSecretError.ServerInternal)]
    [InlineData(IdentityServiceErrorCategory.Secure, AuthSecretError.Unknown)]
    public void ToAuthSecretError_MapsEachCategory(IdentityServiceErrorCategory category, AuthSecretError expected) =>
        Assert.Equal(expected, AuthenticationFlowUtils.ToAuthSecretError(category));

    /// <summary>
    /// A recovery that finds no account after a solved challenge must end in an error and not fall
    /// through to creating one.
    /// </summary>
    [Fact]
    public void RecoveryRetriedAfterASolvedChallenge_DoesNotCreate_WhenTheServerThenFindsNoAccount()
    {
        var facebook = AuthenticationFlowScope.Facebook("fb-gone");
        _scope.UserWithGameAccount("fb-gone");
        _scope.Server.IdentityStore.BindEmail(Address, _scope.Server.IdentityStore.CreateUser().UserId, verified: true);
        _scope.Server.Identity.RequireChallenge("account/recover", Address);
        // Matches only the retry, whose body carries the challenge login. The first recover call
        // gets null and so still reaches the challenge; a 404 for both would skip it.
        _scope.Server.Script.Respond(r => r.Path == AppPath + "account/recover" && r.BodyText.Contains("security_challenge_login", StringComparison.Ordinal)
            ? IdentityReplies.Error(404, 3, "wis.account.accountNotFound", "gone")
            : null);
        _scope.Callbacks.AuthCode = prompt => prompt.SubmitCode(Codes.LastCode(Address));
        _scope.Server.ClearRequests();

        var result = _scope.Run(_scope.Flow().Login(facebook, true));

        Assert.Equal((LoginError.Unknown, "Error while attempting to recover the account."), (result.ErrorValue.LoginError, result.ErrorInfo!.Message));
        // One challenged call and one retry. The requests were cleared after the setup, so nothing
        // else is counted.
        Assert.Equal(2, _scope.Calls().Count(c => c == "account/recover"));
        Assert.DoesNotContain("account/create", _scope.Calls());
        Assert.Contains("Facebook AccountRecovery Cancel", _scope.Tracking.Steps);
    }

    [Fact]
    public void ChallengedAttach_WhoseCodeIsGivenUp_FailsWithTheChallengeMessage_AndSignsTheChannelOut()
    {
        var facebook = new ScriptedChannel(AuthenticationMethod.Facebook) { Credentials = AuthenticationFlowScope.Facebook("fb-proof") };
        var flow = _scope.Flow([facebook]);
        _scope.Run(flow.Login(true));
        // Registered after the login, so that the attach is the call that gets challenged.
        _scope.Server.Identity.RequireChallenge("account/attach", Address);

        var result = _scope.Run(flow.Attach(AuthenticationMethod.Facebook));

        var error = result.ErrorValue.Match(_ => null!, e => e);
        // The top-level text is the same one that a failed creation gives; the inner error holds
        // the reason.
        Assert.Equal((LoginError.SecuringCanceledLogin, "Create account failed because of security challenge"), (error.LoginError, result.ErrorInfo!.Message));
        Assert.Equal("User canceled getting an auth code", result.ErrorInfo.InnerError!.Message);
        // Giving up the code counts as a refused attach, so the channel is signed out once.
        Assert.Equal(1, facebook.Logouts);
    }

    /// <summary>
    /// The second value is the expected inner message. In the "request fails" row it is also the
    /// text the server is scripted to send.
    /// </summary>
    public static TheoryData<string, string> UnanswerableByCode => new()
    {
        { "no email option", "Security challenge offers no email option." },
        { "link", "Verification method not supported for security challenge: Link" },
        { "request fails", "mailer down" },
    };

    [Theory]
    [MemberData(nameof(UnanswerableByCode))]
    public void EmailChoice_ThatGetsNoCodeSent_FailsTheCreation_AndTracksWhy(string situation, string resolution)
    {
        if (situation == "no email option")
        {
            // Writes the challenge reply by hand as {"security_challenge_options":{}}, because
            // RequireChallenge would offer the address.
            _scope.Server.Script.On(AppPath + "account/create", IdentityReplies.Error(401, 5, "wis.auth.securityChallenge", "Prove it.", json =>
            {
                json.WriteStartObject();
                json.WriteStartObject("security_challenge_options");
                json.WriteEndObject();
                json.WriteEndObject();
            }));
        }
        else
        {
            _scope.Server.Identity.RequireChallenge("account/create", Address);
            if (situation == "link") Codes.LinkAddresses.Add(Address);
            else _scope.Server.Script.On(AppPath + "auth_code/request", IdentityReplies.Error(500, 12, "wis.server.internalError", resolution));
        }

        var result = _scope.Run(_scope.Flow().Login(true));

        // Without an email option there is no login to use, so the error is NoLoginAvailable; when
        // an address was offered but no code could be sent, the challenge counts as canceled.
        var expected = situation == "no email option" ? LoginError.NoLoginAvailable : LoginError.SecuringCanceledLogin;
        Assert.Equal(expected, result.ErrorValue.LoginError);
        Assert.Equal("Create account failed because of security challenge", result.ErrorInfo!.Message);
        Assert.Equal(resolution, result.ErrorInfo.InnerError!.Message);
        // Tracking uses a short reason for the missing option, giving "Challenge Fail EmailAuth no
        // email option", while the other rows track the full message, as in "Challenge Fail
        // EmailAuth mailer down".
        var context = situation == "no email option" ? "no email option" : resolution;
        Assert.Equal(["Challenge View ", "Challenge Submit EmailAuth", "Challenge Fail EmailAuth " + context],
            _scope.Tracking.Steps.Where(s => s.StartsWith("Challenge ", StringComparison.Ordinal)));
        // Checked only where the challenge named an address; the error then carries it as the
        // login's identifier.
        if (situation != "no email option") Assert.Equal(Address, result.ErrorValue.LoginCredentials!.Identifier);
    }
}
