/*
 * Drives the two prompts that wait for a player's input, one for a login identifier and one for a
 * mailed code, without any server. Queued answers stand behind the submit callback, and each test
 * checks the prompt's return value, its CompletionTask and the counts it tracked. A refused input
 * leaves CompletionTask open for another try; success, Cancel or Fail completes it, and after that
 * the prompt no longer submits. The submitted list shows which inputs got past the prompt's own
 * checks.
 */
using Wevra.Authentication;
using Wevra.Authentication.Impl;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Tracking;
using Wevra.Wdk.Services.Identity;
using Wevra.Wdk.Services.Track;
using static Wevra.Tests.Tracking.TrackTasks;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Identity;

/// <summary>The login and auth-code prompts the flow hands the game.</summary>
public sealed class AccountSubFlowTests : LoggingTest
{
    private readonly RecordingTrackService _track = new();
    private readonly AuthenticationFlowTracking _tracking;
    private readonly List<LoginCredentials> _submitted = new();

    public AccountSubFlowTests()
    {
        _tracking = new AuthenticationFlowTracking(_track);
    }

    /// <summary>
    /// The taxonomy is the third argument of each recorded LogCount call. The array keeps call
    /// order, so tests may index into it, such as [^1] for the latest count.
    /// </summary>
    private Taxonomy[] Counts() => _track.CallsNamed("LogCount").Select(c => (Taxonomy)c.Args[2]!).ToArray();

    private string[] Classes() => Counts().Select(t => t.Class!).ToArray();

    /// <summary>
    /// Gives one answer per submission, in order, and records the credentials first. Dequeue throws
    /// on an empty queue, so a test must pass as many answers as it expects submissions. Submit()
    /// with none suits tests in which the callback must not be reached.
    /// </summary>
    private Func<LoginCredentials, Task<Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>>>> Submit(
        params Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>>[] answers)
    {
        var queue = new Queue<Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>>>(answers);
        return credentials =>
        {
            _submitted.Add(credentials);
            return Task.FromResult(queue.Dequeue());
        };
    }

    private static Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>> Refused(LoginError error) =>
        Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>>.Error(Either<AttachConflict, LoginErrorInfo>.Right(new LoginErrorInfo(error, null)));

    /// <summary>
    /// An attach conflict is the left side and has no LoginError, so it turns into -1 here instead
    /// of throwing.
    /// </summary>
    private static LoginError ErrorOf(Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>> result) =>
        result.ErrorValue.Match(_ => (LoginError)(-1), r => r.LoginError);

    [Fact]
    public void InvalidEmail_KeepsTheLoginFlowOpen_WithoutSubmitting_AndACorrectedAddressGoesThrough()
    {
        var account = new AccountDetails();
        var flow = new WevraAccountLoginFlow(AuthenticationMethod.WevraEmailUnverified, _tracking, false,
            Submit(Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>>.Success(account)));

        // "player@" has no domain, so the prompt refuses it itself. The callback is not called,
        // and the error hands back the text that was entered.
        var invalid = Done(flow.SubmitIdentifier("player@"));
        Assert.Equal(LoginError.InvalidEmailAddress, ErrorOf(invalid));
        Assert.Equal("player@", invalid.ErrorValue.Match(_ => null, r => r.LoginCredentials!.Identifier));
        Assert.Empty(_submitted);
        Assert.False(flow.CompletionTask.IsCompleted);
        Assert.Equal("InvalidEmailAddress", Counts()[^1].Family);

        Assert.True(Done(flow.SubmitIdentifier("player@example.com")).IsSuccessful);
        Assert.Same(account, Done(flow.CompletionTask).SuccessValue);
        Assert.Equal(new LoginCredentials(AuthenticationMethod.WevraEmailUnverified, "player@example.com", null), Assert.Single(_submitted));
        // The refused address counts as submit and fail although nothing was submitted to the
        // callback. Five counts therefore stand against a single entry in the submitted list.
        Assert.Equal(["view", "submit", "fail", "submit", "success"], Classes());
        Assert.All(Counts(), t => Assert.Equal(("email", "connect"), (t.Kingdom, t.Phylum)));
    }

    [Fact]
    public void FailedSubmission_LeavesTheFlowOpen_AndASecondThatSucceedsCompletesIt_ThenItIsInert()
    {
        var flow = new WevraAccountLoginFlow(AuthenticationMethod.Facebook, _tracking, false,
            Submit(Refused(LoginError.NoConnection), Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>>.Success(new AccountDetails())));

        // The address check belongs to the e-mail method. A Facebook identifier without an @
        // reaches the callback and gets its NoConnection answer, which still leaves the flow open.
        Assert.Equal(LoginError.NoConnection, ErrorOf(Done(flow.SubmitIdentifier("not-an-email-but-facebook"))));
        Assert.False(flow.CompletionTask.IsCompleted);
        Assert.True(Done(flow.SubmitIdentifier("again")).IsSuccessful);
        Assert.True(Done(flow.CompletionTask).IsSuccessful);

        // Both answers are used up and the flow is complete. A third submission answers Unknown,
        // while Cancel and Fail change nothing and log one error line each, in that order.
        Assert.Equal(LoginError.Unknown, ErrorOf(Done(flow.SubmitIdentifier("third"))));
        flow.Cancel();
        flow.Fail(new ErrorInfo<Either<AttachConflict, LoginErrorInfo>>(Either<AttachConflict, LoginErrorInfo>.Right(new LoginErrorInfo(LoginError.Unknown, null)), null));
        Assert.Equal(["Cancel Return - Completed/Faulted/Canceled task", "Fail Return - Completed/Faulted/Canceled task"],
            Capture.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
    }

    [Fact]
    public void EmailChangeFlow_CountsAsEmailEdits_AndAnEmptyIdentifierIsAPrecondition()
    {
        // The third argument is true here, which moves the counts from the "email" kingdom to
        // "email_edit".
        var flow = new WevraAccountLoginFlow(AuthenticationMethod.WevraEmailUnverified, _tracking, true, Submit());
        Assert.Equal(LoginError.Preconditions, ErrorOf(Done(flow.SubmitIdentifier(""))));
        flow.Cancel();

        Assert.Equal(LoginError.SecuringCanceledLogin, ErrorOf(Done(flow.CompletionTask)));
        // The genus runs on from count to count. Cancel gets 2 directly after the view's 1, which
        // shows that the empty identifier was not counted.
        Assert.Equal([("email_edit", "view", "1"), ("email_edit", "cancel", "2")], Counts().Select(t => (t.Kingdom!, t.Class!, t.Genus!)).ToArray());
    }

    [Fact]
    public void LoginFlow_Fail_CompletesWithThatError()
    {
        var flow = new WevraAccountLoginFlow(AuthenticationMethod.WevraEmailUnverified, _tracking, false, Submit());
        var conflict = new AttachConflict(new LoginCredentials(AuthenticationMethod.WevraEmailUnverified, "a@b.c", null), null);
        // Failing without an error is ignored and does not complete the flow, so the real failure
        // after it can still get through.
        flow.Fail(null);
        Assert.False(flow.CompletionTask.IsCompleted);
        flow.Fail(new ErrorInfo<Either<AttachConflict, LoginErrorInfo>>(Either<AttachConflict, LoginErrorInfo>.Left(conflict), "taken"));
        // The conflict must arrive as the same object, so the code waiting on the flow gets the
        // details that were passed to Fail.
        Assert.Same(conflict, Done(flow.CompletionTask).ErrorValue.Match<AttachConflict?>(l => l, _ => null));
    }

    private WevraAccountAuthCodeFlow CodeFlow(AuthContext context, params Result<LoginCredentials, AuthSecretError>[] answers)
    {
        var queue = new Queue<Result<LoginCredentials, AuthSecretError>>(answers);
        return new WevraAccountAuthCodeFlow(AuthenticationMethod.WevraEmailUnverified, _tracking, "a@b.c", context,
            c =>
            {
                _submitted.Add(c);
                return Task.FromResult(queue.Dequeue());
            },
            () => Task.FromResult(Result<IdentityServiceError>.Success()));
    }

    [Fact]
    public void CodeFlow_AFailedCodeStaysOpen_AndAnAcceptedOneCompletesWithEmailAuthCodeCredentials()
    {
        var flow = CodeFlow(AuthContext.Recover, Result<LoginCredentials, AuthSecretError>.Error(AuthSecretError.Expired, "too late"),
            Result<LoginCredentials, AuthSecretError>.Success(new LoginCredentials()));

        var expired = Done(flow.SubmitCode("111111"));
        Assert.Equal(AuthSecretError.Expired, expired.ErrorValue);
        Assert.Equal("too late", expired.ErrorInfo!.Message);
        Assert.True(Done(flow.SubmitCode("222222")).IsSuccessful);

        // The accepted answer held empty credentials, yet the flow completes with the e-mail code
        // method, its own address and the code 222222. The prompt builds this result from the
        // accepted input and not from the answer.
        Assert.Equal(new LoginCredentials(AuthenticationMethod.WevraEmailAuthCode, "a@b.c", "222222"), Done(flow.CompletionTask));
        Assert.Equal(["view", "submit", "fail", "submit", "success"], Classes());
        Assert.Equal("Expired", Counts()[2].Family);
        // Recover counts as "verification_existing" and is not optional, since the account cannot
        // be reached without the code. Create, in the next test, counts as "verification" and is
        // optional.
        Assert.All(Counts(), t => Assert.Equal(("auth_code", "verification_existing"), (t.Kingdom, t.Phylum)));
        Assert.False(flow.Optional);
    }

    [Fact]
    public void CodeFlow_Cancel_CompletesWithNull_AndALaterCodeIsInvalid_AndAnEmptyCodeCountsNothing()
    {
        var flow = CodeFlow(AuthContext.Create);
        // An empty code is refused before anything is counted, unlike a malformed e-mail address
        // in the login flow, which counts as submit and fail.
        Assert.Equal(AuthSecretError.Preconditions, Done(flow.SubmitCode("")).ErrorValue);
        Assert.Equal(["view"], Classes());
        flow.Cancel();

        // Null stands for a prompt the player gave up. The task completes normally, so whoever
        // awaits it must check for null and not expect an exception.
        Assert.Null(Done(flow.CompletionTask));
        // After the cancel a code answers Invalid without reaching the callback, whose empty queue
        // would throw, and without a further count.
        Assert.Equal(AuthSecretError.Invalid, Done(flow.SubmitCode("123")).ErrorValue);
        Assert.Equal(["view", "cancel"], Classes());
        Assert.Equal("verification", Counts()[0].Phylum);
        Assert.True(flow.Optional);
        Assert.Empty(_submitted);
    }

    [Fact]
    public void CodeFlow_ForVerify_CountsAsLoginExisting_AfterAnErrorLine_AndResendAsksForACode()
    {
        var flow = CodeFlow(AuthContext.Verify);
        Assert.True(flow.ResendCode().IsCompletedSuccessfully);

        Assert.Equal(["verification_existing", "verification_existing"], Counts().Select(t => t.Phylum!).ToArray());
        Assert.Equal("resend", Counts()[1].Class);
        // Verify has no tracking reason of its own and falls back to the one for existing logins,
        // with an error line. The message is compared whole, so its two spaces after "to" matter.
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Error
            && l.Message == "Unexpected AuthContext: Verify defaulting to  TrackAuthCodeReason.LoginExisting");
        Assert.Equal((AuthContext.Verify, AuthenticationMethod.WevraEmailUnverified, "a@b.c", false), (flow.AuthContext, flow.AuthMethod, flow.Identifier, flow.RequestAuthCodeIsNull));
    }

    [Fact]
    public void FlowsBuiltWithoutTheirParts_KeepNothing_AndAnswerPreconditions()
    {
        var login = new WevraAccountLoginFlow(AuthenticationMethod.WevraEmailUnverified, null, false, null);
        Assert.Equal(LoginError.Preconditions, ErrorOf(Done(login.SubmitIdentifier("a@b.c"))));
        var code = new WevraAccountAuthCodeFlow(AuthenticationMethod.WevraEmailUnverified, _tracking, null, AuthContext.Create, null, null);
        Assert.True(code.RequestAuthCodeIsNull);
        Assert.Equal(AuthSecretError.Preconditions, Done(code.SubmitCode("1")).ErrorValue);
        Assert.True(code.ResendCode().IsCompletedSuccessfully);
        // The code flow did get a tracker but lacks its address and callbacks, so not even its
        // view is counted. The login flow has no tracker to count with.
        Assert.DoesNotContain(Counts(), t => t.Class == "view");
    }

    [Fact]
    public void BothPrompts_RefuseASecondSubmissionWhileTheFirstRuns_AndTakeTheNextOnceItEnded()
    {
        // Unfinished completion sources keep the first submissions running until the test decides
        // to end them.
        var loginAnswer = new TaskCompletionSource<Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>>>();
        var codeAnswer = new TaskCompletionSource<Result<LoginCredentials, AuthSecretError>>();
        var logins = 0;
        var codes = 0;
        var login = new WevraAccountLoginFlow(AuthenticationMethod.Facebook, _tracking, false, _ => { logins++; return loginAnswer.Task; });
        var code = new WevraAccountAuthCodeFlow(AuthenticationMethod.WevraEmailUnverified, _tracking, "a@b.c", AuthContext.Recover,
            _ => { codes++; return codeAnswer.Task; }, () => Task.FromResult(Result<IdentityServiceError>.Success()));

        var firstLogin = login.SubmitIdentifier("id");
        var firstCode = code.SubmitCode("111111");
        Assert.Equal(LoginError.Preconditions, ErrorOf(Done(login.SubmitIdentifier("id"))));
        Assert.Equal(AuthSecretError.Preconditions, Done(code.SubmitCode("111111")).ErrorValue);
        // The second submissions were answered with Preconditions at once, and each callback has
        // still run just once. Without this guard a double tap would send the login or code twice.
        Assert.Equal((1, 1), (logins, codes));

        loginAnswer.SetResult(Refused(LoginError.NoConnection));
        codeAnswer.SetResult(Result<LoginCredentials, AuthSecretError>.Error(AuthSecretError.Invalid));
        Assert.False(Done(firstLogin).IsSuccessful);
        Assert.False(Done(firstCode).IsSuccessful);
        // These tasks are not awaited, because the callbacks raise their counters before the
        // submit calls return. The answers are already set, so both submissions end at once.
        login.SubmitIdentifier("id");
        code.SubmitCode("222222");
        Assert.Equal((2, 2), (logins, codes));
    }
}
