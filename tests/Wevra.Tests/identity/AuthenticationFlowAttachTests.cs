/*
 * Exercises attaching a login to an account that is already current, by driving a real
 * AuthenticationFlow against the scripted local server held in the shared scope. A test usually
 * logs in first, then scripts a server answer or prompt callback, then calls Attach and checks the
 * result, the channel's logout count, the stores and the tracked steps. The order matters: a
 * script set up before the login could answer the login's own calls, and requests are cleared just
 * before the calls that are counted. Attach fails with either a conflict or a LoginErrorInfo, and
 * the private helper at the end unwraps the latter.
 */
using LocalBackend;
using Wevra.Authentication;
using Wevra.Authentication.Impl;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Identity;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Identity;

/// <summary>Attaching logins to the current account: conflicts, refusals that sign the channel out, e-mail attach and impersonation.</summary>
public sealed class AuthenticationFlowAttachTests : LoggingTest
{
    /// <summary>
    /// Ends in a slash, so endpoint names are appended bare, as in AppPath + "user_account/exists".
    /// Scripted answers are registered under the resulting full path.
    /// </summary>
    private const string AppPath = "/wis/v2/app/" + Services.Common.BackendScope.AppId + "/";
    private const string AttachPath = AppPath + "account/attach";

    private readonly AuthenticationFlowScope _scope = new();
    /// <summary>
    /// The login that the channel attaches below. Its Logouts counter tells whether a failed attach
    /// signed the channel out, which separates conflicts (0) from refusals (1).
    /// </summary>
    private readonly ScriptedChannel _facebook = new(AuthenticationMethod.Facebook) { Credentials = AuthenticationFlowScope.Facebook("fb-me") };
    private readonly AuthenticationFlow _flow;

    public AuthenticationFlowAttachTests()
    {
        // Facebook is the one channel configured, which is what lets GooglePlayGames stand for a
        // channel that is not configured.
        _flow = _scope.Flow([_facebook]);
    }

    public override void Dispose()
    {
        _scope.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Covers both passes: the first attach adds a user account while keeping the player ID and
    /// writes to the account store and the SSO store; the second finds the login already bound and
    /// counts as a success.
    /// </summary>
    [Fact]
    public void Attach_BindsTheLogin_SavesTheAccount_AndAgainSucceedsAsAlreadyOurs()
    {
        var anonymous = _scope.Run(_flow.Login(true)).SuccessValue;

        var attached = _scope.Run(_flow.Attach(AuthenticationMethod.Facebook)).SuccessValue;

        Assert.Equal(anonymous.GameAccount!.PlayerId, attached.GameAccount!.PlayerId);
        Assert.NotNull(attached.UserAccount);
        Assert.Equal(attached, _scope.AccountStore.GetLastUsedAccount());
        Assert.Equal(attached.UserAccount, _scope.SsoStore.Get()!.UserAccount);
        // Drops the requests of the login and the first attach, so the call list below belongs to
        // the second attach alone.
        _scope.Server.ClearRequests();

        var again = _scope.Run(_flow.Attach(AuthenticationMethod.Facebook));

        // Checks identity, not equality: repeating the attach hands back the very account object
        // the first one produced. It still goes to the server, as the two calls on the next line
        // show.
        Assert.Same(attached, again.SuccessValue);
        Assert.Equal(["account/attach", "account/info"], _scope.Calls());
        Assert.Equal(0, _facebook.Logouts);
    }

    [Fact]
    public void LoginOfAnotherGameAccount_IsAConflictNamingIt_AndKeepsTheChannelSignedIn()
    {
        // Creates the competing game account straight through the identity service, so the flow
        // does not adopt it as its current account. It has to hold the Facebook login before the
        // attach, or there would be nothing to conflict with.
        var other = _scope.Run(_scope.Identity.Create(_facebook.Credentials, "en_US", null, null, null, null)).SuccessValue!;
        _scope.Run(_flow.Login(true));

        var result = _scope.Run(_flow.Attach(AuthenticationMethod.Facebook));

        // The error is one of two kinds. If it were a LoginErrorInfo, the second lambda would
        // return null and the next assertion would throw instead of passing by accident.
        var conflict = result.ErrorValue.Match(c => c, _ => null!);
        Assert.Equal(other.GameAccount!.PlayerId, conflict.PlayerId);
        Assert.Equal(_facebook.Credentials, conflict.LoginCredentials);
        Assert.Equal(0, _facebook.Logouts);
    }

    /// <summary>
    /// The server's conflict reply may carry a detail naming the other player. The rows send no
    /// detail at all, an empty object, and a string holding cut-off JSON; each must still be
    /// reported as a conflict, with a null PlayerId, and not as a general failure.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("no player")]
    [InlineData("not json")]
    public void ConflictWhoseDetailNamesNoPlayer_IsAConflictWithoutOne(string detail)
    {
        _scope.Run(_flow.Login(true));
        Action<System.Text.Json.Utf8JsonWriter>? write = detail switch
        {
            "no player" => json =>
            {
                json.WriteStartObject();
                json.WriteEndObject();
            },
            "not json" => json => json.WriteStringValue("{game_account_id"),
            _ => null,
        };
        // Scripting the 409 means no second game account has to exist. It is registered after the
        // login, and the detail writer is null in the "none" row.
        _scope.Server.Script.On(AttachPath,
            LocalBackend.Identity.IdentityReplies.Error(409, 8, "wis.account.extLoginAttachedToDifferentAccount", "taken", write));

        var result = _scope.Run(_flow.Attach(AuthenticationMethod.Facebook));

        var conflict = result.ErrorValue.Match(c => c, _ => null!);
        Assert.Null(conflict.PlayerId);
        Assert.Equal(_facebook.Credentials, conflict.LoginCredentials);
        Assert.Equal(0, _facebook.Logouts);
    }

    /// <summary>
    /// Each row gives the server's answer, the expected error and the expected message; a null
    /// message means the text is not checked for that row.
    /// </summary>
    public static TheoryData<ScriptedAnswer, LoginError, string?> Refusals => new()
    {
        { ScriptedAnswer.Drop(), LoginError.NoConnection, "Attach failed - no Internet connection" },
        { LocalBackend.Identity.IdentityReplies.Error(409, 7, "wis.account.sameProviderExtLoginAlreadyAttached", "x"), LoginError.AuthMethodAlreadyAttached,
            "Login already bound to account under different snuid" },
        { LocalBackend.Identity.IdentityReplies.Error(500, 12, "wis.server.internalError", "x"), LoginError.Unknown, null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedAttach_SignsTheChannelOut_ThenFails(ScriptedAnswer answer, LoginError expected, string? message)
    {
        // Kept so that the end of the test can show a refused attach leaves the same account
        // object current.
        var account = _scope.Run(_flow.Login(true)).SuccessValue;
        _scope.Server.Script.On(AttachPath, answer);

        var result = _scope.Run(_flow.Attach(AuthenticationMethod.Facebook));

        var error = result.ErrorValue.Match(_ => null!, e => e);
        Assert.Equal(expected, error.LoginError);
        Assert.Equal(_facebook.Credentials, error.LoginCredentials);
        if (message is not null) Assert.Equal(message, result.ErrorInfo!.Message);
        // Compares two booleans: a dropped connection and a server error must carry an inner
        // error, while AuthMethodAlreadyAttached must come without one.
        Assert.Equal(expected != LoginError.AuthMethodAlreadyAttached, result.ErrorInfo!.InnerError is not null);
        // A refusal signs the channel out exactly once, unlike a conflict, which leaves it signed
        // in.
        Assert.Equal(1, _facebook.Logouts);
        Assert.Same(account, _flow.Account);
    }

    /// <summary>
    /// Walks through three missing preconditions in turn: no current account, a method with no
    /// login to offer, and a channel that was not configured. Each has its own LoginError.
    /// </summary>
    [Fact]
    public void Attach_WithoutAnAccount_OrAnEntry_OrAChannel_FailsBeforeAnyCall()
    {
        Assert.Equal(LoginError.Preconditions, Right(_scope.Run(_flow.Attach(AuthenticationMethod.Facebook))).LoginError);
        _scope.Run(_flow.Login(true));
        // Cleared after the login, so the zero at the end counts the two attaches that follow.
        _scope.Server.ClearRequests();

        Assert.Equal(LoginError.NoLoginAvailable, Right(_scope.Run(_flow.Attach(AuthenticationMethod.WevraSso))).LoginError);
        Assert.Equal(LoginError.ChannelNotConfigured, Right(_scope.Run(_flow.Attach(AuthenticationMethod.GooglePlayGames))).LoginError);
        Assert.Equal(0, _scope.Server.RequestCount);
    }

    /// <summary>
    /// Impersonation swaps in another player's session without making it a stored account, and
    /// blocks attaching until logout.
    /// </summary>
    [Fact]
    public void WhileImpersonating_AttachAnswersImpersonating_UntilLogout()
    {
        var own = _scope.Run(_flow.Login(true)).SuccessValue;
        var other = _scope.Run(_scope.Identity.Create(null, "en_US", null, null, null, null)).SuccessValue!;
        var impersonated = _scope.Impersonate(other.GameAccount!.PlayerId);

        var account = _scope.Run(_flow.Impersonate(impersonated)).SuccessValue;

        Assert.Equal(other.GameAccount.PlayerId, _scope.Backend.Client.Session!.PlayerId);
        Assert.Equal(0, _scope.Backend.Client.Session.DeviceIdentifier);
        // The store still lists just the install credentials of the player's own account, so the
        // impersonated one was not saved.
        Assert.Equal([own.InstallCredentials], _scope.AccountStore.GetAccounts()!.Select(a => a.InstallCredentials));
        Assert.Same(account, _flow.Account);
        Assert.Equal(LoginError.Impersonating, Right(_scope.Run(_flow.Attach(AuthenticationMethod.Facebook))).LoginError);
        // The overload taking an SSO token has to refuse in the same way as the one taking a
        // method.
        Assert.Equal(LoginError.Impersonating, Right(_scope.Run(_flow.Attach(new SsoToken("t", DateTime.UtcNow, null)))).LoginError);

        Assert.True(_scope.Run(_flow.Logout()).IsSuccessful);

        // After logout the answer changes from Impersonating to Preconditions, the same as for a
        // flow without an account, so the impersonation is over and no account is current.
        Assert.Equal(LoginError.Preconditions, Right(_scope.Run(_flow.Attach(AuthenticationMethod.Facebook))).LoginError);
    }

    [Fact]
    public void EmailOfNoAccount_IsConfirmedFirst_AndDecliningCancels()
    {
        _scope.Run(_flow.Login(true));
        _scope.Callbacks.Confirm = new ConfirmCreateResult(false, null);
        // Assigned inside the prompt callback, so it stays null until the flow asks for an
        // address; the wait below allows for that with the null-conditional check.
        Task<Wevra.Core.Util.Result<AccountDetails, Wevra.Core.Util.Either<AttachConflict, LoginErrorInfo>>>? submitted = null;
        _scope.Callbacks.UserLogin = prompt => submitted = prompt.SubmitIdentifier("new@example.com");

        // Declining answers the submission but leaves the attach itself pending, as the last
        // assertion shows. The test therefore waits for the submitted task; waiting for this one
        // would not end.
        var pending = _flow.Attach(AuthenticationMethod.WevraEmailUnverified);
        _scope.Backend.StepUntil(() => submitted?.IsCompleted == true);

        Assert.Equal(LoginError.SecuringCanceledLogin, Right(_scope.Run(submitted!)).LoginError);
        // Consent is asked about through messaging once an account is current.
        Assert.Equal([("new@example.com", true)], _scope.Callbacks.Confirmations);
        Assert.Contains("WevraEmailUnverified CreateConfirm Cancel optin_requested", _scope.Tracking.Steps);
        Assert.False(pending.IsCompleted);
    }

    [Fact]
    public void EmailOfNoAccount_Confirmed_AttachesAndVerifiesByCode_AndSavesTheContact()
    {
        _scope.Run(_flow.Login(true));
        _scope.Callbacks.Confirm = new ConfirmCreateResult(true, false);
        _scope.Callbacks.UserLogin = prompt => prompt.SubmitIdentifier("fresh@example.com");
        // The code is looked up when the prompt appears, because it does not exist before the
        // server has been asked to send one.
        _scope.Callbacks.AuthCode = prompt => prompt.SubmitCode(_scope.Server.Identity.Codes.LastCode(prompt.Identifier!));

        var result = _scope.Run(_flow.Attach(AuthenticationMethod.WevraEmailUnverified));
        // The contact is awaited separately from the attach result, so the check below does not
        // depend on which of them finishes first.
        _scope.Backend.StepUntil(() => _scope.Server.Messaging.Contacts.Count == 1);

        Assert.True(result.IsSuccessful, result.ToString());
        Assert.Equal(("fresh@example.com", true), (result.SuccessValue.UserAccount!.Email!.Id, result.SuccessValue.UserAccount.Email.Verified));
        var contact = _scope.Server.Messaging.Contacts.Single();
        // The consent answer false given in Confirm arrives as OptOut 1, and the contact is filed
        // under the game account's player ID as text.
        Assert.Equal(("fresh@example.com", 1, result.SuccessValue.GameAccount!.PlayerId.ToString()), (contact.Email, contact.OptOut, contact.AccountId));
        Assert.Contains("WevraEmailUnverified Create Success optout", _scope.Tracking.Steps);
        // The address prompt of an attach is a connect, not an e-mail change.
        Assert.Contains("WevraEmailUnverified Connect Submit", _scope.Tracking.Steps);
        Assert.DoesNotContain(_scope.Tracking.Steps, s => s.StartsWith("EmailEdit ", StringComparison.Ordinal));
    }

    [Fact]
    public void EmailContactThatFailsToSave_IsLoggedAsAnError_AndTheAttachStillSucceeds()
    {
        _scope.Run(_flow.Login(true));
        // Fails just the PUT that saves the contact; null leaves other requests to their usual
        // answers, so the attach can still go through.
        _scope.Server.Script.Respond(r => r.Method == "PUT" && r.Path.Contains("/channel/email/id/", StringComparison.Ordinal)
            ? ScriptedAnswer.Text(500, "{}")
            : null);
        _scope.Callbacks.UserLogin = prompt => prompt.SubmitIdentifier("unsaved@example.com");
        _scope.Callbacks.AuthCode = prompt => prompt.SubmitCode(_scope.Server.Identity.Codes.LastCode(prompt.Identifier!));
        // A local function rather than a stored array, because the captured log has to be read
        // again on each step of the wait.
        string[] Errors() => Capture.Lines.Where(l => l.Level == Wevra.Core.WLogger.LogLevel.Error).Select(l => l.Message).ToArray();

        var result = _scope.Run(_flow.Attach(AuthenticationMethod.WevraEmailUnverified));
        _scope.Backend.StepUntil(() => Errors().Length > 0);

        Assert.True(result.IsSuccessful, result.ToString());
        Assert.Equal(["Save Email Contact Failed - InternalError"], Errors());
    }

    /// <summary>
    /// Consent is asked for when messaging has no contact, and also when the query fails, but not
    /// once a contact is saved. The tracked decision follows the answer only if the question was
    /// asked: optIn true gives "optin" in the first row but "na" in the "contact saved" row, and a
    /// null answer is "na" as well.
    /// </summary>
    [Theory]
    [InlineData("no contact yet", true, true, "optin")]
    [InlineData("no contact yet", null, true, "na")]
    [InlineData("contact saved", true, false, "na")]
    [InlineData("query fails", false, true, "optout")]
    public void NewAddressConfirmation_AsksConsentAsMessagingSays_AndTracksTheDecision(string situation, bool? optIn, bool asked, string decision)
    {
        const string address = "consent@example.com";
        _scope.Run(_flow.Login(true));
        if (situation == "contact saved") Assert.True(_scope.Run(_scope.Messaging.SaveEmailContact(address, "en_US", true, null)).IsSuccessful);
        if (situation == "query fails")
        {
            _scope.Server.Script.Respond(r => r.Path.EndsWith("/channel/email/consent", StringComparison.Ordinal) ? ScriptedAnswer.Error(500, null, "down") : null);
        }

        _scope.Callbacks.Confirm = new ConfirmCreateResult(true, optIn);
        _scope.Callbacks.UserLogin = prompt => prompt.SubmitIdentifier(address);

        // No AuthCode callback is set, yet the attach of a new address must succeed, so success
        // here does not depend on the test entering a code.
        Assert.True(_scope.Run(_flow.Attach(AuthenticationMethod.WevraEmailUnverified)).IsSuccessful);

        Assert.Equal([(address, asked)], _scope.Callbacks.Confirmations);
        var kind = "WevraEmailUnverified ";
        Assert.Contains(kind + "CreateConfirm View " + (asked ? "optin_requested" : "na"), _scope.Tracking.Steps);
        Assert.Contains(kind + "CreateConfirm Submit " + decision, _scope.Tracking.Steps);
        Assert.Contains(kind + "Create Success " + decision, _scope.Tracking.Steps);
    }

    /// <summary>
    /// The prefix names the stage that fails. "exists" rows break the lookup of the address;
    /// "known" rows let the lookup find it and then fail while requesting or entering the code.
    /// </summary>
    public static TheoryData<string, LoginError, string?> EmailAttachFailures => new()
    {
        { "exists: no connection", LoginError.NoConnection, null },
        { "exists: invalid address", LoginError.InvalidEmailAddress, null },
        { "exists: other", LoginError.SecuringCanceledLogin, null },
        { "known: code by link", LoginError.InvalidVerificationMethod, "Verification method not implemented yet: Link" },
        { "known: request fails", LoginError.RequestAuthCodeError, "Failed Server response on Account Verification Request: mailer down" },
        { "known: code given up", LoginError.SecuringCanceledLogin, null },
    };

    [Theory]
    [MemberData(nameof(EmailAttachFailures))]
    public void EmailAttach_ThatCannotGoOn_AnswersTheSubmission_WithTheAddress_Untracked(string situation, LoginError expected, string? message)
    {
        const string address = "taken@example.com";
        var account = _scope.Run(_flow.Login(true)).SuccessValue;
        // Binds the address to a different user, so an unscripted lookup reports it as known and
        // the flow goes on to the code stage.
        _scope.Server.IdentityStore.BindEmail(address, _scope.Server.IdentityStore.CreateUser().UserId, verified: true);
        var internalError = LocalBackend.Identity.IdentityReplies.Error(500, 12, "wis.server.internalError", "mailer down");
        // "known: code given up" has no case on purpose of the setup: nothing is scripted and no
        // AuthCode callback is set, so the prompt ends without a code.
        switch (situation)
        {
            case "exists: no connection": _scope.Server.Script.On(AppPath + "user_account/exists", ScriptedAnswer.Drop()); break;
            case "exists: invalid address":
                _scope.Server.Script.On(AppPath + "user_account/exists",
                    LocalBackend.Identity.IdentityReplies.Error(400, 40, "wis.userAccount.invalidEmailAddress", "bad"));
                break;
            case "exists: other": _scope.Server.Script.On(AppPath + "user_account/exists", internalError); break;
            case "known: code by link": _scope.Server.Identity.Codes.LinkAddresses.Add(address); break;
            case "known: request fails": _scope.Server.Script.On(AppPath + "auth_code/request", internalError); break;
        }

        Task<Wevra.Core.Util.Result<AccountDetails, Wevra.Core.Util.Either<AttachConflict, LoginErrorInfo>>>? submitted = null;
        _scope.Callbacks.UserLogin = prompt => submitted = prompt.SubmitIdentifier(address);
        // Remembers how many steps the login tracked, so the check for AccountRecovery below looks
        // at the attach alone.
        var steps = _scope.Tracking.Steps.Count;

        _ = _flow.Attach(AuthenticationMethod.WevraEmailUnverified);
        _scope.Backend.StepUntil(() => submitted?.IsCompleted == true);

        var result = _scope.Run(submitted!);
        var error = Right(result);
        Assert.Equal((expected, address), (error.LoginError, error.LoginCredentials!.Identifier));
        // Without a message of its own the failure reads as its error.
        Assert.Equal(message ?? result.ErrorValue.ToString(), result.ErrorInfo!.Message);
        Assert.Null(result.ErrorInfo!.InnerError);
        Assert.DoesNotContain(_scope.Tracking.Steps.Skip(steps), s => s.Contains("AccountRecovery", StringComparison.Ordinal));
        Assert.Same(account, _flow.Account);
    }

    /// <summary>
    /// Unwraps the LoginErrorInfo side of a failed attach. A conflict turns into null, so a test
    /// that reads a property of the result throws if it meets the wrong kind of error.
    /// </summary>
    private static LoginErrorInfo Right<T>(Wevra.Core.Util.Result<T, Wevra.Core.Util.Either<AttachConflict, LoginErrorInfo>> result) =>
        result.ErrorValue.Match(_ => null!, e => e);
}
