/*
 * Runs one prompt for an account identifier until a submission succeeds or the prompt is closed.
 * SubmitIdentifier checks the input, calls submitFunc and returns its result to the caller; only a
 * success also goes into taskSource. Cancel and Fail close the prompt by setting an error result
 * there, and whichever sets it first decides CompletionTask. The submitting flag blocks
 * overlapping submissions. With a missing constructor argument, submissions are refused and steps
 * go uncounted, while Cancel and Fail still work.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication.Impl;

/// <summary>
/// Collects an account identifier and hands it to the flow's submit function; a successful submission completes
/// <see cref="CompletionTask"/>, a failed one leaves the prompt open for another try.
/// </summary>
public class WevraAccountLoginFlow : WevraAccountLoginFlowBase
{
    private readonly AuthenticationMethod authMethod;
    private readonly AuthenticationFlowTrackingBase? tracking;
    private readonly bool isUpdateEmailFlow;
    private readonly Func<LoginCredentials, Task<Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>>>>? submitFunc;
    /// <summary>
    /// Cancel and Fail set error results, not exceptions, so whoever awaits CompletionTask has to
    /// inspect the Result.
    /// </summary>
    private readonly TaskCompletionSource<Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>>> taskSource = new();
    private bool submitting;

    public WevraAccountLoginFlow(AuthenticationMethod authMethod, AuthenticationFlowTrackingBase? tracking, bool isUpdateEmailFlow,
        Func<LoginCredentials, Task<Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>>>>? submitFunc)
    {
        // Count reads both of these fields, so they are set before the View is counted below.
        this.authMethod = authMethod;
        this.isUpdateEmailFlow = isUpdateEmailFlow;
        var checks = new MultiPreconditions();
        checks.NotNull(tracking, "tracking");
        checks.NotNull(submitFunc, "submitFunc");
        if (!checks.IsSuccessful) return;
        this.tracking = tracking;
        this.submitFunc = submitFunc;
        Count(TrackPromptAction.View);
    }

    public Task<Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>>> CompletionTask => taskSource.Task;

    /// <summary>Answered, cancelled or failed: a submission still running then no longer answers it.</summary>
    internal bool IsClosed => IsDone;

    private bool IsDone => taskSource.Task.IsCompleted;

    public override Task<Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>>> SubmitIdentifier(string? identifier)
    {
        // A closed prompt answers Unknown; the two checks after it answer Preconditions. None of
        // these refusals is counted, because the Submit count follows them.
        if (IsDone) return Failed(LoginError.Unknown, null);
        if (!Preconditions.NotNullOrEmpty(identifier, "identifier") || submitFunc is null) return Failed(LoginError.Preconditions, null);
        // A second tap while the first submission runs would create or recover twice.
        if (!Preconditions.False(submitting, "a submission of this prompt is already running")) return Failed(LoginError.Preconditions, null);
        Count(TrackPromptAction.Submit);
        var credentials = new LoginCredentials(authMethod, identifier, null);
        // Only e-mail methods have their format checked; for others a non-empty identifier is
        // enough. A refused address is counted as Submit and then Fail, leaves the prompt open and
        // returns the credentials with the error.
        if (IsEmailKind(authMethod) && !AuthenticationFlowUtils.IsValidEmail(identifier))
        {
            Count(TrackPromptAction.Fail, nameof(LoginError.InvalidEmailAddress));
            return Failed(LoginError.InvalidEmailAddress, credentials);
        }

        // Success here means that the identifier passed the local checks. It is counted before
        // submitFunc runs, and this class does not count how the submission ends.
        Count(TrackPromptAction.Success);
        submitting = true;
        return WhenSubmitted(submitFunc(credentials)).CallbackOrForwardErrors(t =>
        {
            var result = t.Result;
            // If Cancel or Fail closed the prompt while the submission ran, TrySetResult changes
            // nothing, and the late result reaches only the caller of SubmitIdentifier.
            if (result.IsSuccessful) taskSource.TrySetResult(result);
            return result.ResetErrorCheck();
        });
    }

    /// <summary>
    /// Clears the flag when the submission succeeds, faults or is cancelled, and Unwrap keeps that
    /// outcome. The callback in SubmitIdentifier is chained to the returned task, so a retry
    /// started from it finds the flag clear.
    /// </summary>
    private Task<T> WhenSubmitted<T>(Task<T> submission) =>
        submission.ContinueWith(t =>
        {
            submitting = false;
            return t;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();

    public override void Cancel()
    {
        if (IsDone)
        {
            Log<WevraAccountLoginFlow>.Error("Cancel Return - Completed/Faulted/Canceled task");
            return;
        }

        Count(TrackPromptAction.Cancel);
        // A waiter can tell a cancel from other failures only by SecuringCanceledLogin; the error
        // carries no credentials.
        taskSource.TrySetResult(Failure(LoginError.SecuringCanceledLogin, null));
    }

    public override void Fail(ErrorInfo<Either<AttachConflict, LoginErrorInfo>>? errorInfo)
    {
        if (IsDone)
        {
            Log<WevraAccountLoginFlow>.Error("Fail Return - Completed/Faulted/Canceled task");
            return;
        }

        // A null error leaves the prompt open, since there is no error to complete it with.
        if (!Preconditions.NotNull(errorInfo, "errorInfo")) return;
        taskSource.TrySetResult(Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>>.Error(errorInfo));
    }

    internal static bool IsEmailKind(AuthenticationMethod method) =>
        method is AuthenticationMethod.WevraEmailUnverified or AuthenticationMethod.WevraEmailAuthCode or AuthenticationMethod.WevraEmailPassword;

    /// <summary>
    /// Login errors go on the right side of the Either. The left side, an attach conflict, is not
    /// created in this class but can arrive through submitFunc or Fail.
    /// </summary>
    private static Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>> Failure(LoginError error, LoginCredentials? credentials) =>
        Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>>.Error(Either<AttachConflict, LoginErrorInfo>.Right(new LoginErrorInfo(error, credentials)));

    private static Task<Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>>> Failed(LoginError error, LoginCredentials? credentials) =>
        Task.FromResult(Failure(error, credentials));

    /// <summary>
    /// An e-mail change is counted through EmailEditAction, anything else as a Connect step. In
    /// AuthenticationFlowTracking a Submit is thus step 2 in the first case and step 4 (base 3 plus
    /// 1) in the second.
    /// </summary>
    private void Count(TrackPromptAction action, string? context = null)
    {
        if (isUpdateEmailFlow) tracking?.EmailEditAction(action, context);
        else tracking?.FlowStep(authMethod, TrackFlowState.Connect, action, context);
    }
}
