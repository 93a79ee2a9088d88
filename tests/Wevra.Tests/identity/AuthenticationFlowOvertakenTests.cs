/*
 * Starts a login, attach, recovery or verification, lets a logout or a prompt's cancel get in
 * before it ends, and then checks the error it reports and what is left in the flow, the client
 * session and the account store. An operation is kept open in one of three ways: the callback
 * stores its code prompt in a field, a silent channel's answer is withheld, or its web requests
 * are held. The order matters: start, interrupt, release, and then run the operation's task to its
 * end. Run before the release, that task would wait for an answer the test has yet to give.
 */
using Wevra.Authentication;
using Wevra.Authentication.Impl;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Identity;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Identity;

/// <summary>Operations overtaken by a logout, or by the cancel of the prompt they answer, end failed and change no account.</summary>
public sealed class AuthenticationFlowOvertakenTests : LoggingTest
{
    private readonly AuthenticationFlowScope _scope = new();
    /// <summary>
    /// Issued for the same id that the recovery case registers with the backend, so the one channel
    /// serves both a known and an unknown Facebook user.
    /// </summary>
    private readonly ScriptedChannel _facebook = new(AuthenticationMethod.Facebook) { Credentials = AuthenticationFlowScope.Facebook("fb-late") };
    private readonly AuthenticationFlow _flow;
    /// <summary>
    /// Null until a prompt has opened, which is what the tests step the backend for. Callbacks that
    /// cancel at once leave it null.
    /// </summary>
    private WevraAccountAuthCodeFlowBase? _codePrompt;

    public AuthenticationFlowOvertakenTests()
    {
        _flow = _scope.Flow([_facebook]);
        _scope.Callbacks.AuthCode = prompt => _codePrompt = prompt;
    }

    public override void Dispose()
    {
        _scope.Dispose();
        base.Dispose();
    }

    private void EnterAddress(string address) => _scope.Callbacks.UserLogin = prompt => prompt.SubmitIdentifier(address);

    /// <summary>
    /// Needs an open prompt that knows its address: the code is looked up on the server under that
    /// address, so call it after the wait for the prompt.
    /// </summary>
    private string MailedCode() => _scope.Server.Identity.Codes.LastCode(_codePrompt!.Identifier!)!;

    /// <summary>
    /// Reads the shared flow. A test that builds a flow of its own has to repeat these checks on
    /// that one.
    /// </summary>
    private void AssertSignedOut()
    {
        Assert.Null(_flow.Account);
        Assert.Null(_scope.Backend.Client.Session);
        Assert.Empty(_scope.AccountStore.GetAccounts()!);
    }

    private static void AssertLoggedOut(LoginErrorInfo error, string? message)
    {
        Assert.Equal(LoginError.SecuringCanceledLogin, error.LoginError);
        Assert.Equal(AuthenticationFlow.LoggedOutMessage, message);
    }

    /// <summary>
    /// Both ways of closing the prompt after the logout must read the same: a correct code must not
    /// bring the account back, and a cancel must carry the logout's message.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LogoutWhileTheCodePromptOfANewAddressIsOpen_EndsTheLoginLoggedOut(bool enterTheCode)
    {
        EnterAddress("new@example.com");
        var login = _flow.Login(AuthenticationMethod.WevraEmailUnverified, true);
        _scope.Backend.StepUntil(() => _codePrompt is not null);

        // The logout runs to its end while the prompt is still open, so whatever the prompt
        // answers next comes too late.
        Assert.True(_scope.Run(_flow.Logout()).IsSuccessful);
        if (enterTheCode) _codePrompt!.SubmitCode(MailedCode());
        else _codePrompt!.Cancel();
        var result = _scope.Run(login);

        AssertLoggedOut(result.ErrorValue, result.ErrorInfo!.Message);
        AssertSignedOut();
    }

    [Fact]
    public void LogoutWhileASilentChannelAnswers_DropsTheAccountTheChainWouldCreate()
    {
        var silent = new ScriptedChannel(AuthenticationMethod.GooglePlayGames, true) { HeldFrictionless = new() };
        var flow = _scope.Flow([silent]);
        // This login completes although the silent channel is still unanswered; the next one is
        // left pending on that channel when the logout runs.
        _scope.Run(flow.LoginNew(false));
        var login = flow.LoginNew(true);

        Assert.True(_scope.Run(flow.Logout()).IsSuccessful);
        // A canceled answer sends the chain on past this channel, towards creating an account,
        // which is the step the logout must stop.
        silent.HeldFrictionless.SetResult(Wevra.Core.Util.Result<LoginCredentials, LoginChannelErrorInfo>.Error(
            new LoginChannelErrorInfo(LoginChannelFailure.Canceled, null)));
        var result = _scope.Run(login);

        AssertLoggedOut(result.ErrorValue, result.ErrorInfo!.Message);
        Assert.Null(flow.Account);
        Assert.Null(_scope.Backend.Client.Session);
        Assert.Empty(_scope.AccountStore.GetAccounts()!);
    }

    [Fact]
    public void LogoutWhileVerifyingByCode_EndsTheVerificationLoggedOut()
    {
        EnterAddress("verify-late@example.com");
        // The first login's code prompt is canceled without being stored, so the field is still
        // null and the later wait can end only on the verification's own prompt.
        _scope.Callbacks.AuthCode = prompt => prompt.Cancel();
        _scope.Run(_flow.Login(AuthenticationMethod.WevraEmailUnverified, true));
        _scope.Callbacks.AuthCode = prompt => _codePrompt = prompt;
        var verify = _flow.VerifyAccount();
        _scope.Backend.StepUntil(() => _codePrompt is not null);

        Assert.True(_scope.Run(_flow.Logout()).IsSuccessful);
        _codePrompt!.SubmitCode(MailedCode());
        var result = _scope.Run(verify);

        // A verification has its own error type: the logout shows as Preconditions here and as
        // SecuringCanceledLogin for logins, with the same message in both.
        Assert.Equal((VerifyError.Preconditions, AuthenticationFlow.LoggedOutMessage), (result.ErrorValue.Error, result.ErrorValue.ErrMesg));
        AssertSignedOut();
    }

    public static TheoryData<string> InFlight() => ["recovery", "attach"];

    [Theory]
    [MemberData(nameof(InFlight))]
    public void OperationInFlightWhenLogoutRuns_DropsItsResult_AndLeavesThePlayerSignedOut(string operation)
    {
        // Recovery needs a user who already owns this Facebook id. For attach the id stays
        // unowned, so no conflict can take the place of the expected error.
        if (operation == "recovery") _scope.UserWithGameAccount("fb-late");
        _scope.Run(_flow.Login(true));
        // The loopback backend can answer before the send returns, and the request would then end inside the call
        // that started it: its answer is held until the logout has run, so the operation is surely in flight.
        var held = new List<Wevra.Core.Net.WebRequestBase>();
        _scope.Backend.WebClient.RewriteHook = request =>
        {
            request.HoldCompletion = true;
            held.Add(request);
        };
        // The two operations fail with different types, so each is reduced to an error and a
        // message. An attach conflict becomes null and would fail the check that follows.
        var pending = operation == "recovery"
            ? _flow.Login(_facebook.Credentials, false).ContinueWith(t => (t.Result.ErrorValue, t.Result.ErrorInfo!.Message), TaskScheduler.Default)
            : _flow.Attach(AuthenticationMethod.Facebook).ContinueWith(t => (t.Result.ErrorValue.Match(_ => null!, e => e), t.Result.ErrorInfo!.Message),
                TaskScheduler.Default);
        // Taken off before the logout, so that no request of the logout itself is held and its run
        // can end.
        _scope.Backend.WebClient.RewriteHook = null;

        Assert.True(_scope.Run(_flow.Logout()).IsSuccessful);
        // Without a held request the operation would not have been in flight, and the checks below
        // would prove nothing.
        Assert.NotEmpty(held);
        held.ForEach(request => request.HoldCompletion = false);
        var (error, message) = _scope.Run(pending);

        AssertLoggedOut(error, message);
        AssertSignedOut();
    }

    [Fact]
    public void DoubleTapOnTheAddressPrompt_CreatesOneAccount()
    {
        Task<Wevra.Core.Util.Result<AccountDetails, Wevra.Core.Util.Either<AttachConflict, LoginErrorInfo>>>? second = null;
        _scope.Callbacks.AuthCode = prompt => prompt.Cancel();
        _scope.Callbacks.UserLogin = prompt =>
        {
            prompt.SubmitIdentifier("twice@example.com");
            // Sent from the same callback without waiting for the first submission, as a double
            // tap would be.
            second = prompt.SubmitIdentifier("twice@example.com");
        };

        var account = _scope.Run(_flow.Login(AuthenticationMethod.WevraEmailUnverified, true)).SuccessValue;

        // The second submission is refused by itself, while the login still succeeds with the
        // account of the first, even though its code prompt is canceled.
        Assert.Equal(LoginError.Preconditions, _scope.Run(second!).ErrorValue.Match(_ => null!, e => e).LoginError);
        Assert.Single(_scope.Calls(), c => c == "account/create");
        Assert.Equal([account], _scope.AccountStore.GetAccounts());
    }

    [Fact]
    public void AddressPromptCancelledWhileItsSubmissionRuns_ReportsTheCancel_AndTheAccountStays()
    {
        var anonymous = _scope.Run(_flow.Login(true)).SuccessValue;
        // Said at once: a first sign-in that failed would otherwise read as a lost session at the end.
        Assert.NotNull(anonymous?.WisToken?.Token);
        _scope.Callbacks.AuthCode = prompt => prompt.Cancel();
        Task? submission = null;
        // The loopback backend can answer before the send returns, and the whole submission would then end inside
        // SubmitIdentifier, before the cancel: its answers are held until the prompt is cancelled.
        var held = new List<Wevra.Core.Net.WebRequestBase>();
        _scope.Callbacks.UserLogin = prompt =>
        {
            // The hook covers the submission alone: it is set just before and cleared just after,
            // so the cancel falls between the sent request and its answer.
            _scope.Backend.WebClient.RewriteHook = request =>
            {
                request.HoldCompletion = true;
                held.Add(request);
            };
            submission = prompt.SubmitIdentifier("late@example.com");
            _scope.Backend.WebClient.RewriteHook = null;
            prompt.Cancel();
            Assert.NotEmpty(held);
            held.ForEach(request => request.HoldCompletion = false);
        };

        var result = _scope.Run(_flow.Login(AuthenticationMethod.WevraEmailUnverified, true));
        // The login can end with the cancel while the submission is still running. Its late result
        // has to be in before the checks on the account mean anything.
        _scope.Backend.StepUntil(() => submission!.IsCompleted);

        Assert.Equal(LoginError.SecuringCanceledLogin, result.ErrorValue.LoginError);
        Assert.Contains("account/create", _scope.Calls());
        // The anonymous account must be the same object, still the one stored, and its token must
        // still be the client's session.
        Assert.Same(anonymous, _flow.Account);
        Assert.Equal([anonymous], _scope.AccountStore.GetAccounts());
        var session = _scope.Backend.Client.Session;
        Assert.True(session is not null, "the cancelled sign-in left the client without the anonymous account's session");
        Assert.Equal(anonymous!.WisToken!.Token, session!.Token);
    }
}
