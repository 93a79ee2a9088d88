/*
 * Runs whole account flows against the in-process backend: login by address, recovery, the e-mail
 * change, verification and logout. A scope supplies the server, the stores, the recorded tracking
 * steps and the callbacks that play the user, and several flows made from one scope act as
 * separate installs on the same server. A test sets the callbacks and any scripted server reply
 * before the call they should affect, then lets the scope run the returned task. Requests made
 * during setup are cleared where a test counts requests. Results are checked on the returned
 * value, on the flow's current account and in the stores, as these must agree.
 */
using LocalBackend;
using LocalBackend.Identity;
using Wevra.Authentication;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Identity;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Identity;

/// <summary>E-mail logins, creation and recovery by address, the e-mail change, verification and logout.</summary>
public sealed class AuthenticationFlowAccountTests : LoggingTest
{
    private readonly AuthenticationFlowScope _scope = new();

    public override void Dispose()
    {
        _scope.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The callback stays set for later prompts, also those of other flows in this scope, and
    /// answers them with the same address.
    /// </summary>
    private void EnterAddress(string address) => _scope.Callbacks.UserLogin = prompt => prompt.SubmitIdentifier(address);

    /// <summary>
    /// Looks the code up when the prompt opens and not when this is set, because the server has
    /// mailed none before that. A test that leaves this out gets a code prompt that is given up.
    /// </summary>
    private void EnterMailedCodes() => _scope.Callbacks.AuthCode = prompt => prompt.SubmitCode(_scope.Server.Identity.Codes.LastCode(prompt.Identifier!));

    [Fact]
    public void NewAddress_WithNoAccountCurrent_IsConfirmedWithConsent_AndStaysUnverifiedWhenTheCodeIsGivenUp()
    {
        var flow = _scope.Flow();
        EnterAddress("new@example.com");

        var account = _scope.Run(flow.Login(AuthenticationMethod.WevraEmailUnverified, true)).SuccessValue;

        // The address is confirmed once, with the consent question, before the account is created.
        Assert.Equal([("new@example.com", true)], _scope.Callbacks.Confirmations);
        // Even so, no request with "consent" in its path goes out.
        Assert.DoesNotContain(_scope.Server.Requests, r => r.Path.Contains("consent", StringComparison.Ordinal));
        Assert.Equal(("new@example.com", false), (account.UserAccount!.Email!.Id, account.UserAccount.Email.Verified));
        // Giving up the code is allowed here, since verification of a new account is optional. The
        // login still succeeds, with an address that stays unverified.
        Assert.Contains("AuthCode OptionalVerification Cancel", _scope.Tracking.Steps);
        Assert.Contains("WevraEmailUnverified Create Success na", _scope.Tracking.Steps);
        Assert.Contains("WevraEmailUnverified Connect Submit", _scope.Tracking.Steps);
        Assert.DoesNotContain(_scope.Tracking.Steps, s => s.StartsWith("EmailEdit ", StringComparison.Ordinal));
    }

    [Fact]
    public void KnownAddress_IsRecoveredAfterItsCode_OnAnotherInstall()
    {
        var first = _scope.Flow();
        EnterAddress("known@example.com");
        // The first install proves the address; one only claimed would not lead another install's code into its account.
        EnterMailedCodes();
        var original = _scope.Run(first.Login(AuthenticationMethod.WevraEmailUnverified, true)).SuccessValue;

        // The second flow is a new install, and its prompts use the callbacks set above. It ends
        // up with the same player id but with install credentials of its own.
        var recovered = _scope.Run(_scope.Flow().Login(AuthenticationMethod.WevraEmailUnverified, true)).SuccessValue;

        Assert.Equal(original.GameAccount!.PlayerId, recovered.GameAccount!.PlayerId);
        Assert.NotEqual(original.InstallCredentials, recovered.InstallCredentials);
        Assert.Contains(("known@example.com", "RECOVER"), _scope.Server.Identity.Codes.Requests);
        // The prompt is tracked under the unverified method and the recovery under the code
        // method, because the mailed code turned the first into the second. The last three steps
        // are taken because the list also holds those of the first install.
        Assert.True(recovered.UserAccount!.Email!.Verified);
        // The proved address is recovered as a code login.
        Assert.Equal(["WevraEmailUnverified AccountRecovery View", "WevraEmailAuthCode AccountRecovery Submit", "WevraEmailAuthCode AccountRecovery Success"],
            _scope.Tracking.Steps.Where(s => s.Contains(" AccountRecovery ", StringComparison.Ordinal)).TakeLast(3));
    }

    [Fact]
    public void RecoveryByLink_IsNotSupported_AndGivingUpTheCode_Cancels()
    {
        EnterAddress("link@example.com");
        // Creates the account, so that the address is known to the server in the two recoveries
        // that follow.
        _scope.Run(_scope.Flow().Login(AuthenticationMethod.WevraEmailUnverified, true));
        // For addresses in this list the server verifies by link instead of by code. Recovery has
        // no way to go on from a link and fails with a message that names the method.
        _scope.Server.Identity.Codes.LinkAddresses.Add("link@example.com");

        var linked = _scope.Run(_scope.Flow().Login(new LoginCredentials(AuthenticationMethod.WevraEmailUnverified, "link@example.com", null), false));

        Assert.Equal(LoginError.InvalidVerificationMethod, linked.ErrorValue.LoginError);
        Assert.Equal("Verification method not implemented yet: Link", linked.ErrorInfo!.Message);
        Assert.Equal("WevraEmailUnverified AccountRecovery Fail Verification method not implemented yet: Link", _scope.Tracking.Steps[^1]);
        _scope.Server.Identity.Codes.LinkAddresses.Clear();

        // With the list cleared the server mails a code again. No code callback is set, so the
        // prompt is given up, and a recovery cannot succeed without the code.
        var abandoned = _scope.Run(_scope.Flow().Login(new LoginCredentials(AuthenticationMethod.WevraEmailUnverified, "link@example.com", null), false));

        Assert.Equal(LoginError.SecuringCanceledLogin, abandoned.ErrorValue.LoginError);
        Assert.Equal("User canceled getting an auth code", abandoned.ErrorInfo!.Message);
    }

    [Fact]
    public void RecoveryOfAnUnknownLogin_CreatesOnlyWhenAsked()
    {
        var credentials = AuthenticationFlowScope.Facebook("fb-unknown");

        // The flag decides what an unknown login leads to. With false the flow tries a recovery,
        // gets NotFound and reports Unknown; with true it creates the account for the same
        // credentials.
        var refused = _scope.Run(_scope.Flow().Login(credentials, false));
        var created = _scope.Run(_scope.Flow().Login(credentials, true));

        Assert.Equal(LoginError.Unknown, refused.ErrorValue.LoginError);
        Assert.Equal("Error while attempting to recover the account.", refused.ErrorInfo!.Message);
        Assert.Contains("Facebook AccountRecovery Fail NotFound", _scope.Tracking.Steps);
        Assert.NotNull(created.SuccessValue.UserAccount);
    }

    [Fact]
    public void EmailChange_ConfirmedByCode_ReplacesTheAccount()
    {
        var flow = _scope.Flow();
        _scope.Run(flow.Login(true));
        _scope.Callbacks.EmailChange = prompt => prompt.SubmitIdentifier("changed@example.com");
        EnterMailedCodes();

        // Without credentials the flow asks for the address through the EmailChange callback, so
        // that has to be set before the call.
        var result = _scope.Run(flow.UpdateEmail());

        Assert.True(result.IsSuccessful, result.ToString());
        // The result is the very object the flow now holds as current. The stored copy is compared
        // by value, as it has been written and read back.
        Assert.Same(flow.Account, result.SuccessValue);
        Assert.Equal(("changed@example.com", true), (flow.Account!.UserAccount!.Email!.Id, flow.Account.UserAccount.Email.Verified));
        Assert.Equal(flow.Account, _scope.AccountStore.GetLastUsedAccount());
        Assert.Contains("EmailEditVerify Success", _scope.Tracking.Steps);
        // The address prompt of a change counts as an e-mail edit, not as a connect.
        Assert.Contains("EmailEdit Submit", _scope.Tracking.Steps);
        Assert.DoesNotContain(_scope.Tracking.Steps, s => s.StartsWith("WevraEmailUnverified Connect", StringComparison.Ordinal));
    }

    [Fact]
    public void EmailChange_ToAnAddressWithAnAccount_IsAlreadyAttached_AndAWrongCodeIsInvalid()
    {
        EnterAddress("taken@example.com");
        EnterMailedCodes();
        // The first flow takes the address and proves it by code. The second one, made below, then
        // tries to attach the same address to a different account.
        _scope.Run(_scope.Flow().Login(AuthenticationMethod.WevraEmailUnverified, true));
        var flow = _scope.Flow();
        _scope.Run(flow.LoginNew(false));

        var taken = _scope.Run(flow.UpdateEmail(new LoginCredentials(AuthenticationMethod.WevraEmailUnverified, "taken@example.com", null)));
        // An attach conflict on the left would become null and make the test throw. The check thus
        // also states that the failure arrives as a plain login error.
        Assert.Equal(LoginError.AuthMethodAlreadyAttached, taken.ErrorValue.Match(_ => null!, e => e).LoginError);

        Task<Wevra.Core.Util.Result<AuthSecretError>>? answer = null;
        // Keeps the task of the code submission, because the update itself will not end. The test
        // has to wait for the answer to the code instead.
        _scope.Callbacks.AuthCode = prompt => answer = prompt.SubmitCode("999999x");
        var pending = flow.UpdateEmail(new LoginCredentials(AuthenticationMethod.WevraEmailUnverified, "other@example.com", null));
        _scope.Backend.StepUntil(() => answer?.IsCompleted == true);

        Assert.Equal(AuthSecretError.Invalid, _scope.Run(answer!).ErrorValue);
        Assert.Contains("EmailEditVerify Fail Invalid", _scope.Tracking.Steps);
        // A wrong code leaves the prompt open for another try, so the e-mail change is still
        // waiting.
        Assert.False(pending.IsCompleted);
    }

    [Theory]
    [InlineData("no account")]
    [InlineData("no address")]
    [InlineData("refused")]
    [InlineData("code given up")]
    public void EmailChange_ThatCannotGoOn_FailsAndKeepsTheAccount(string situation)
    {
        var flow = _scope.Flow();
        var account = situation == "no account" ? null : _scope.Run(flow.Login(true)).SuccessValue;
        // The reply is scripted after the login above, so just the update request of the change
        // meets it.
        if (situation == "refused") _scope.Server.Script.On(AppPath + "user_account/email/update", IdentityReplies.Error(500, 12, "wis.server.internalError", "x"));
        _scope.Server.ClearRequests();
        var address = new LoginCredentials(AuthenticationMethod.WevraEmailUnverified, "change@example.com", null);

        // "no account" passes an address without being logged in, and "no address" passes null
        // while logged in. "code given up" needs no setup, since no code callback is set.
        var result = _scope.Run(flow.UpdateEmail(situation == "no address" ? null : address));

        var error = result.ErrorValue.Match(_ => null!, e => e);
        var expected = situation switch
        {
            "refused" => LoginError.Unknown,
            "code given up" => LoginError.SecuringCanceledLogin,
            _ => LoginError.Preconditions,
        };
        Assert.Equal(expected, error.LoginError);
        // A missing account or address must be noticed before the server is asked. The requests of
        // the login were cleared above, so zero counts the update alone.
        if (expected == LoginError.Preconditions) Assert.Equal(0, _scope.Server.RequestCount);
        if (situation == "code given up") Assert.Equal(("User canceled getting an auth code", address), (result.ErrorInfo!.Message, error.LoginCredentials));
        // Without a login both sides are null; otherwise the current account must still be the
        // same object as before the failed change.
        Assert.Same(account, flow.Account);
    }

    [Fact]
    public void Verify_OfAUserAccountWithoutAnAddress_IsAPrecondition()
    {
        var facebook = new ScriptedChannel(AuthenticationMethod.Facebook) { Credentials = AuthenticationFlowScope.Facebook("fb-v") };
        var flow = _scope.Flow([facebook]);
        Assert.NotNull(_scope.Run(flow.Login(AuthenticationMethod.Facebook, true)).SuccessValue.UserAccount);
        _scope.Server.ClearRequests();

        // The account has a user through Facebook but no e-mail address, so there is nothing to
        // verify and no request may go out.
        Assert.Equal(VerifyError.Preconditions, _scope.Run(flow.VerifyAccount()).ErrorValue.Error);
        Assert.Equal(0, _scope.Server.RequestCount);
    }

    [Fact]
    public void Logout_WhoseChannelLogoutFaults_FaultsAndRemovesNothing()
    {
        var games = new ScriptedChannel(AuthenticationMethod.GooglePlayGames) { LogoutFault = new InvalidOperationException("sign-out broke") };
        var flow = _scope.Flow([games]);
        var account = _scope.Run(flow.Login(true)).SuccessValue;

        var logout = flow.Logout();
        // Steps the backend until the logout has ended without awaiting it, so that the fault can
        // be read from the task instead of being thrown here.
        _scope.Backend.StepUntil(() => logout.IsCompleted);

        Assert.True(logout.IsFaulted);
        // The channel is signed out before anything is removed. A fault there leaves the current
        // account, the stored entry and the session as they were, and the user is still logged in.
        Assert.Same(account, flow.Account);
        Assert.Equal(account, _scope.AccountStore.GetLastUsedAccount());
        Assert.NotNull(_scope.Backend.Client.Session);
    }

    [Fact]
    public void Verify_NeedsAnUnverifiedAddress_AndProvesItByCode()
    {
        var flow = _scope.Flow();
        Assert.Equal(VerifyError.Preconditions, _scope.Run(flow.VerifyAccount()).ErrorValue.Error);
        _scope.Run(flow.Login(true));
        // The first refusal came from having no account; this one comes from an account that has
        // no address yet.
        Assert.Equal(VerifyError.Preconditions, _scope.Run(flow.VerifyAccount()).ErrorValue.Error);
        EnterAddress("verify@example.com");
        _scope.Run(flow.Login(AuthenticationMethod.WevraEmailUnverified, true));
        // Has to come after the login. Set earlier, it would answer the optional code prompt
        // during account creation, and VerifyAccount would then find the address already verified.
        EnterMailedCodes();

        var verified = _scope.Run(flow.VerifyAccount());

        Assert.True(verified.SuccessValue.UserAccount!.Email!.Verified);
        Assert.Contains("UserAccount Verify Success Code", _scope.Tracking.Steps);
        _scope.Server.ClearRequests();
        // Answered from the account the flow holds, as the request count of zero shows.
        Assert.Equal(VerifyError.AlreadyVerified, _scope.Run(flow.VerifyAccount()).ErrorValue.Error);
        Assert.Equal(0, _scope.Server.RequestCount);
    }

    [Fact]
    public void Logout_SignsOutOnlyTheChannelsTheAccountUses_AndKeepsAnotherUsersEntry()
    {
        var email = new ScriptedChannel(AuthenticationMethod.WevraEmailUnverified);
        var facebook = new ScriptedChannel(AuthenticationMethod.Facebook);
        var games = new ScriptedChannel(AuthenticationMethod.GooglePlayGames);
        var flow = _scope.Flow([email, facebook, games]);
        _scope.Run(flow.Login(true));
        var stranger = _scope.UserWithGameAccount("fb-stranger");
        // Puts the entry of a different user into the single sign-on store. Logout must compare it
        // with the account it removes and leave it alone, not simply clear the store.
        _scope.SsoStore.Save(stranger);

        Assert.True(_scope.Run(flow.Logout()).IsSuccessful);

        // Three channels are registered, but just the games one is signed out, as the account from
        // a plain Login(true) has neither an e-mail nor a Facebook login.
        Assert.Equal((0, 0, 1), (email.Logouts, facebook.Logouts, games.Logouts));
        Assert.Empty(_scope.AccountStore.GetAccounts()!);
        Assert.Equal(stranger, _scope.SsoStore.Get());
        Assert.Null(_scope.Backend.Client.Session);
        Assert.Null(flow.Account);
        // Logging out twice is an ordinary error, NotLoggedIn. After Dispose the same call answers
        // Preconditions instead.
        Assert.Equal(LogoutError.NotLoggedIn, _scope.Run(flow.Logout()).ErrorValue);
        flow.Dispose();
        Assert.Equal(LogoutError.Preconditions, _scope.Run(flow.Logout()).ErrorValue);
    }

    /// <summary>
    /// Script.On takes the full path, so scripted replies put this in front of the endpoint. The
    /// scope's Calls() lists the endpoints without it.
    /// </summary>
    private const string AppPath = "/wis/v2/app/" + Services.Common.BackendScope.AppId + "/";

    private static readonly LoginCredentials Social = AuthenticationFlowScope.Facebook("fb-x");

    private static readonly LoginCredentials Address = new(AuthenticationMethod.WevraEmailUnverified, "mail@example.com", null);

    /// <summary>
    /// Each row holds the endpoint that fails, its scripted reply, the login, the expected error
    /// and message, and the tracked failure step. Null in the last place means that no failure may
    /// be tracked: a dropped account/recover is untracked, while status 500 on the same endpoint
    /// gives "Fail ServerInternal".
    /// </summary>
    public static TheoryData<string, ScriptedAnswer, LoginCredentials, LoginError, string, string?> FailedQueries => new()
    {
        // The existence query of a login to create when unknown; then the recovery of one never to create; then the code
        // request that proves an address before its recovery.
        { "user_account/exists", ScriptedAnswer.Drop(), Social, LoginError.NoConnection, "User account exists failed - no Internet connection.", null },
        { "user_account/exists", IdentityReplies.Error(400, 40, "wis.userAccount.invalidEmailAddress", "bad"), Social, LoginError.InvalidEmailAddress,
            "User account exists failed - invalid email address", null },
        { "user_account/exists", IdentityReplies.Error(500, 12, "wis.server.internalError", "x"), Social, LoginError.Unknown, "User account exists failed.", null },
        { "account/recover", ScriptedAnswer.Drop(), Social, LoginError.NoConnection,
            "Error while attempting to recover the account - no Internet connection.", null },
        { "account/recover", IdentityReplies.Error(400, 40, "wis.userAccount.invalidEmailAddress", "bad"), Social, LoginError.InvalidEmailAddress,
            "Recover account failed - invalid email address", null },
        { "account/recover", IdentityReplies.Error(500, 12, "wis.server.internalError", "x"), Social, LoginError.Unknown,
            "Error while attempting to recover the account.", "Facebook AccountRecovery Fail ServerInternal" },
        { "auth_code/request", IdentityReplies.Error(500, 12, "wis.server.internalError", "mailer down"), Address, LoginError.RequestAuthCodeError,
            "Failed Server response on Account Verification Request: mailer down",
            "WevraEmailUnverified AccountRecovery Fail Failed Server response on Account Verification Request: mailer down" },
    };

    [Theory]
    [MemberData(nameof(FailedQueries))]
    public void FailedQuery_OfALoginsAccount_MapsByCategory_WithTheCredentials(string path, ScriptedAnswer answer, LoginCredentials credentials,
        LoginError expected, string message, string? failureTracked)
    {
        _scope.Server.Script.On(AppPath + path, answer);

        // Creation is allowed just for the user_account/exists rows, since that makes the flow ask
        // whether the login exists. With false it goes to the recovery directly, or to the code
        // request when the login is an address.
        var result = _scope.Run(_scope.Flow().Login(credentials, path == "user_account/exists"));

        Assert.Equal((expected, credentials), (result.ErrorValue.LoginError, result.ErrorValue.LoginCredentials));
        Assert.Equal(message, result.ErrorInfo!.Message);
        // The code request's failure is told in the message alone.
        Assert.Equal(path != "auth_code/request", result.ErrorInfo.InnerError is not null);
        // Compares the full list of failure steps, so a failure tracked twice would also be
        // caught.
        Assert.Equal(failureTracked is null ? [] : [failureTracked], _scope.Tracking.Steps.Where(s => s.Contains(" Fail", StringComparison.Ordinal)));
        Assert.Null(_scope.AccountStore.GetLastUsedAccount());
    }

    [Fact]
    public void KnownLogin_WhoseRecoveryFindsNoAccount_IsCreated_WhenAsked()
    {
        // Makes the login known to the server, so the existence query says yes and the flow
        // chooses recovery. The scripted 404 then contradicts it.
        _scope.UserWithGameAccount(Social.Identifier!);
        _scope.Server.Script.On(AppPath + "account/recover", IdentityReplies.Error(404, 2, "wis.account.accountNotFound", "gone"));
        _scope.Server.ClearRequests();
        var flow = _scope.Flow();

        var result = _scope.Run(flow.Login(Social, true));

        Assert.True(result.IsSuccessful, result.ToString());
        Assert.Same(result.SuccessValue, flow.Account);
        // The flow falls through from the failed recovery to creation within one login. The setup
        // requests were cleared, so the list holds this login alone.
        Assert.Equal(["user_account/exists", "account/recover", "account/create"], _scope.Calls());
        // The recovery is viewed and submitted but not tracked as failed, because a missing
        // account leads on to creation here.
        Assert.Equal(["Facebook AccountRecovery View", "Facebook AccountRecovery Submit", "Facebook Create Submit", "Facebook Create Success"], _scope.Tracking.Steps);
    }

    [Theory]
    [InlineData("social", true, "Facebook Create Fail ServerInternal")]
    [InlineData("address", true, "WevraEmailUnverified Create Fail Unknown")]
    [InlineData("address", false, "WevraEmailUnverified CreateConfirm Cancel optin_requested")]
    public void UnknownLogin_WhoseCreationFailsOrIsDeclined_FailsUnknown_WithTheCredentials_AndNoInnerError(string login, bool confirm, string lastStep)
    {
        var credentials = login == "social" ? Social : Address;
        _scope.Callbacks.Confirm = new ConfirmCreateResult(confirm, null);
        // Creation is scripted to fail in each case. In the declined one the last tracked step is
        // the cancelled confirmation, so no creation is tracked after it.
        _scope.Server.Script.On(AppPath + "account/create", IdentityReplies.Error(500, 12, "wis.server.internalError", "down"));
        var flow = _scope.Flow();

        var result = _scope.Run(flow.Login(credentials, true));

        // A server failure and a declined confirmation look alike to the caller: Unknown, with the
        // credentials that were tried. They differ in the last tracked step.
        Assert.Equal((LoginError.Unknown, credentials), (result.ErrorValue.LoginError, result.ErrorValue.LoginCredentials));
        Assert.Null(result.ErrorInfo!.InnerError);
        Assert.Equal(lastStep, _scope.Tracking.Steps[^1]);
        Assert.Null(flow.Account);
        Assert.Empty(_scope.AccountStore.GetAccounts()!);
    }

    [Theory]
    [InlineData("link")]
    [InlineData("request fails")]
    [InlineData("code given up")]
    [InlineData("proof refused")]
    public void Verify_ByLink_SucceedsAsItIs_AndEveryOtherEndIsAServiceError(string situation)
    {
        const string address = "verify@example.com";
        var flow = _scope.Flow();
        EnterAddress(address);
        // No code callback is set yet, so this login leaves the address unverified, which the
        // verification below needs. The setup for the single situations therefore comes after it.
        var account = _scope.Run(flow.Login(AuthenticationMethod.WevraEmailUnverified, true)).SuccessValue;
        var appPath = "/wis/v2/app/" + Services.Common.BackendScope.AppId + "/";
        var internalError = IdentityReplies.Error(500, 12, "wis.server.internalError", "mailer down");
        if (situation == "link") _scope.Server.Identity.Codes.LinkAddresses.Add(address);
        if (situation == "request fails") _scope.Server.Script.On(appPath + "auth_code/request", internalError);
        if (situation == "proof refused")
        {
            // The code is entered correctly in this case. The refresh request that follows it is
            // the one that fails, so the proof is refused after the code step.
            EnterMailedCodes();
            _scope.Server.Script.On(appPath + "token/refresh", internalError);
        }

        // Remembers how many steps the login tracked, so that just those of the verification are
        // compared.
        var steps = _scope.Tracking.Steps.Count;
        var result = _scope.Run(flow.VerifyAccount());

        var tracked = _scope.Tracking.Steps.Skip(steps).ToArray();
        Assert.Equal("UserAccount Verify Submit", tracked[0]);
        // Holds for all four situations: neither a sent link nor a failure replaces the current
        // account.
        Assert.Same(account, flow.Account);
        if (situation == "link")
        {
            // With a link the proof happens outside the flow. The call succeeds with the unchanged
            // account, and the user is told through the callback that a link was sent.
            Assert.Same(account, result.SuccessValue);
            Assert.Equal([address], _scope.Callbacks.LinksSent);
            Assert.Equal(["UserAccount Verify Success Link", "EmailLink ManualVerification View", "EmailLink ManualVerification Success"], tracked[1..]);
            return;
        }

        Assert.Equal(VerifyError.ServiceError, result.ErrorValue.Error);
        switch (situation)
        {
            case "request fails":
                Assert.Equal("mailer down", result.ErrorValue.ErrMesg);
                Assert.Equal(["UserAccount Verify Fail mailer down"], tracked[1..]);
                break;
            case "code given up":
                // Giving up is no server failure and has no message, so a caller has to cope with
                // ServiceError without a text.
                Assert.Null(result.ErrorValue.ErrMesg);
                break;
            // Reached by "proof refused". The text comes from the failed token request, so it is
            // matched in part and not compared whole.
            default:
                Assert.Contains("Token issue failed.", result.ErrorValue.ErrMesg, StringComparison.Ordinal);
                break;
        }
    }
}
