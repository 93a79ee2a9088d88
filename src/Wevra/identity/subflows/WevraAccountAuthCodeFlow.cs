/*
 * Runs one prompt for a one-time code, from its display to acceptance or cancel, and counts the
 * steps in tracking. SubmitCode passes the typed code to submitFunc; acceptance completes
 * completionSource, while a refusal leaves it open for another try. Cancel completes the same
 * source, and whichever sets it first decides the outcome. The submitting flag admits one check at
 * a time. When a constructor argument is missing, codes are refused and nothing is counted, but
 * Cancel still completes the prompt.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication.Impl;

/// <summary>
/// Collects the mailed code and hands it, as e-mail auth-code credentials, to the flow's submit function; an
/// accepted code completes <see cref="CompletionTask"/> with the credentials, a cancel with null.
/// </summary>
public class WevraAccountAuthCodeFlow : WevraAccountAuthCodeFlowBase
{
    private readonly AuthenticationMethod authMethod;
    private readonly AuthenticationFlowTrackingBase? tracking;
    private readonly string? identifier;
    private readonly AuthContext authContext;
    private readonly Func<LoginCredentials, Task<Result<LoginCredentials, AuthSecretError>>>? submitFunc;
    private readonly Func<Task<Result<IdentityServiceError>>>? requestAuthCode;
    /// <summary>
    /// Created without RunContinuationsAsynchronously, so code awaiting CompletionTask may run
    /// inside the TrySetResult call, before SubmitCode has returned its own result.
    /// </summary>
    private readonly TaskCompletionSource<LoginCredentials?> completionSource = new();
    private bool submitting;

    public WevraAccountAuthCodeFlow(AuthenticationMethod authMethod, AuthenticationFlowTrackingBase? tracking, string? identifier, AuthContext authContext,
        Func<LoginCredentials, Task<Result<LoginCredentials, AuthSecretError>>>? submitFunc, Func<Task<Result<IdentityServiceError>>>? requestAuthCode)
    {
        this.authMethod = authMethod;
        this.authContext = authContext;
        var checks = new MultiPreconditions();
        checks.NotNull(tracking, "tracking");
        checks.NotNull(identifier, "identifier");
        checks.NotNull(submitFunc, "submitFunc");
        checks.NotNull(requestAuthCode, "requestAuthCode");
        // The four fields are set together or not at all, so a null submitFunc also means no
        // tracking, no identifier and no resend.
        if (!checks.IsSuccessful) return;
        this.tracking = tracking;
        this.identifier = identifier;
        this.submitFunc = submitFunc;
        this.requestAuthCode = requestAuthCode;
        Count(TrackPromptAction.View);
    }

    public Task<LoginCredentials?> CompletionTask => completionSource.Task;

    public override string? Identifier => identifier;

    public override bool Optional => authContext == AuthContext.Create;

    public override AuthContext AuthContext => authContext;

    public override bool RequestAuthCodeIsNull => requestAuthCode is null;

    public override AuthenticationMethod AuthMethod => authMethod;

    /// <summary>Answered or cancelled: a code still being checked then no longer answers it.</summary>
    internal bool IsClosed => IsDone;

    private bool IsDone => completionSource.Task.IsCompleted;

    public override Task<Result<AuthSecretError>> SubmitCode(string? code)
    {
        // The refusals come before the Submit count, so a code that never reaches submitFunc is
        // not counted. A closed prompt answers Invalid; an empty code, a missing submitFunc or a
        // running check answers Preconditions.
        if (IsDone) return Task.FromResult(Result<AuthSecretError>.Error(AuthSecretError.Invalid));
        if (!Preconditions.NotNullOrEmpty(code, "code") || submitFunc is null) return Task.FromResult(Result<AuthSecretError>.Error(AuthSecretError.Preconditions));
        if (!Preconditions.False(submitting, "a code of this prompt is already being checked")) return Task.FromResult(Result<AuthSecretError>.Error(AuthSecretError.Preconditions));
        Count(TrackPromptAction.Submit);
        // Whatever method the prompt was made with, a code proves an e-mail address by auth code.
        var credentials = new LoginCredentials(AuthenticationMethod.WevraEmailAuthCode, identifier, code);
        // Must be set before the call: if submitFunc returns a finished task, the continuation
        // below clears the flag at once, and setting it afterwards would block later codes.
        submitting = true;
        // The continuation runs on success, fault and cancellation alike, so the flag is cleared
        // however the check ends, and Unwrap hands on the outcome of t. The callback below is
        // chained to the unwrapped task, so the flag is already clear when it runs.
        var submission = submitFunc(credentials).ContinueWith(t =>
        {
            submitting = false;
            return t;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();
        return submission.CallbackOrForwardErrors(t =>
        {
            var result = t.Result;
            if (result.IsSuccessful)
            {
                Count(TrackPromptAction.Success);
                // Changes nothing if Cancel came first: CompletionTask then keeps its null, while
                // the caller of SubmitCode still receives Success.
                completionSource.TrySetResult(credentials);
                return Result<AuthSecretError>.Success();
            }

            // Tracking gets the name of the error as context; the caller gets the full ErrorInfo.
            Count(TrackPromptAction.Fail, result.ErrorValue.ToString());
            return Result<AuthSecretError>.Error(result.ErrorInfo);
        });
    }

    public override Task ResendCode()
    {
        Count(TrackPromptAction.Resend);
        // Without a request function this is a completed task; RequestAuthCodeIsNull tells a
        // caller beforehand that no new code can be requested.
        return requestAuthCode?.Invoke() ?? Task.CompletedTask;
    }

    public override void Cancel()
    {
        if (IsDone)
        {
            Log<WevraAccountAuthCodeFlow>.Error("Cancel Return - Completed/Faulted/Canceled task");
            return;
        }

        Count(TrackPromptAction.Cancel);
        completionSource.TrySetResult(null);
    }

    /// <summary>
    /// Gives the reason reported with each count. An unlisted context is logged and counted as
    /// LoginExisting, the same value as Recover, so the step still reaches tracking.
    /// </summary>
    private TrackAuthCodeReason Reason()
    {
        switch (authContext)
        {
            case AuthContext.Create: return TrackAuthCodeReason.OptionalVerification;
            case AuthContext.Recover: return TrackAuthCodeReason.LoginExisting;
            case AuthContext.SecurityChallenge: return TrackAuthCodeReason.SecurityChallenge;
            case AuthContext.ChangeEmail: return TrackAuthCodeReason.UpdateEmail;
            default:
                Log<WevraAccountAuthCodeFlow>.Error("Unexpected AuthContext: {0} defaulting to  TrackAuthCodeReason.LoginExisting", authContext);
                return TrackAuthCodeReason.LoginExisting;
        }
    }

    private void Count(TrackPromptAction action, string? context = null) => tracking?.AuthCode(Reason(), action, context);
}
