/*
 * Looks for credentials that need no input from the player and, if some are found, asks the game
 * what to do with them. LoginFrictionless builds a chain of tasks, first the stored single-sign-on
 * token and then each channel that supports silent login, where a link signs in only if the one
 * before it gave nothing. FrictionlessOutcome reads the last task: no credentials leads to an
 * anonymous account, while found ones go to the game's HandleFrictionlessRecovery, whose choice
 * leads to recovery or creation. Failures inside a link are logged and count as "nothing found",
 * so one broken channel doesn't end the login.
 */
using Wevra.Authentication.Impl;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Identity;
using LoginResult = Wevra.Core.Util.Result<Wevra.Authentication.AccountDetails, Wevra.Authentication.LoginErrorInfo>;

namespace Wevra.Authentication;

// The frictionless login: the stored single-sign-on token, then the channels that sign in silently; the first that yields wins.
public partial class AuthenticationFlow
{
    private async Task<LoginResult> LoginFrictionless()
    {
        // Taken before the silent logins start, so that a logout during any of them overtakes the
        // account step at the end.
        var ticket = NewTicket();
        // The chain starts with a completed null, so the first channel has a predecessor to look
        // at even when there is no usable token. With no token and no channels, this null is the
        // final answer and an anonymous account follows.
        var candidate = Task.FromResult<LoginCredentials?>(null);
        if (ssoTokenStore.Get() is { } entry && !settings.DisableSso)
        {
            tracking.FlowStep(AuthenticationMethod.WevraSso, TrackFlowState.ConnectFrictionless, TrackPromptAction.Submit);
            tracking.FlowStep(AuthenticationMethod.WevraSso, TrackFlowState.ConnectFrictionless, TrackPromptAction.Success);
            var credentials = new LoginCredentials(AuthenticationMethod.WevraSso, entry.UserAccount?.Id.ToString(), entry.SsoToken?.Token);
            candidate = SsoCandidate(credentials);
        }

        foreach (var channel in loginChannels)
        {
            if (!channel.SupportsFrictionless) continue;
            // Nothing is awaited in this loop; each call wraps the task before it. With channels A
            // and B, B's task waits for A's, and A's for the token check, so the order of
            // loginChannels is the order of preference.
            candidate = ChannelCandidate(candidate, channel);
        }

        // Settled keeps a fault or cancellation of the last task from being thrown here, so
        // FrictionlessOutcome can inspect it and fall back to a new account.
        await Settled(candidate).OnCompletingThread();
        return await FrictionlessOutcome(candidate, ticket).OnCompletingThread();
    }

    /// <summary>Waits for the task whatever its outcome; the caller reads the outcome from the task.</summary>
    private static async Task Settled(Task task)
    {
        try
        {
            await task.OnCompletingThread();
        }
        catch (Exception)
        {
            // Read by the caller.
        }
    }

    /// <summary>
    /// Yields the token's credentials only when the service confirms that a user account exists for
    /// them. Cancellation, an exception, an error answer and a plain "no" all become null, which
    /// lets the first channel have its turn.
    /// </summary>
    private async Task<LoginCredentials?> SsoCandidate(LoginCredentials credentials)
    {
        var name = credentials.Type.ToString();
        Result<bool, IdentityServiceError> exists;
        try
        {
            exists = await identityService.UserAccountExists(credentials).OnCompletingThread();
        }
        catch (OperationCanceledException)
        {
            Log.Info("login {0} canceled frictionless login", name);
            return null;
        }
        catch (Exception e)
        {
            Log.Error(e, "login {0} failed frictionless login", name);
            return null;
        }

        if (!exists.IsSuccessful)
        {
            Log.Info("login {0} failed frictionless login: {1}", name, exists.ErrorValue);
            return null;
        }

        if (exists.SuccessValue) return credentials;
        Log.Error("login {0} failed frictionless login: SsoToken does not have user account", name);
        return null;
    }

    private async Task<LoginCredentials?> ChannelCandidate(Task<LoginCredentials?> previous, LoginChannelBase channel)
    {
        await Settled(previous).OnCompletingThread();
        var name = channel.AuthenticationMethod.ToString();
        // A faulted predecessor is treated like an empty one. Reading Result in the next branch
        // cannot block, since the task has completed by then, and a found value is handed on
        // without calling this channel's login.
        if (previous.IsFaulted) Log.Error(previous.Exception, "previous login failed parsing into tuple, moving onto {0}", name);
        else if (previous.IsCompletedSuccessfully && previous.Result is { } found) return found;

        Result<LoginCredentials, LoginChannelErrorInfo> login;
        try
        {
            // The call itself is inside the try as well, so an exception thrown before the channel
            // returns a task is also caught.
            login = await channel.LoginFrictionless().OnCompletingThread();
        }
        catch (OperationCanceledException)
        {
            Log.Info("login {0} canceled frictionless login", name);
            return null;
        }
        catch (Exception e)
        {
            Log.Error(e, "login {0} failed frictionless login", name);
            return null;
        }

        if (login.IsSuccessful) return login.SuccessValue;
        Log.Info("login {0} failed or canceled frictionless login: {1}", name, login.ErrorValue?.LoginChannelFailure);
        return null;
    }

    private async Task<LoginResult> FrictionlessOutcome(Task<LoginCredentials?> candidate, FlowTicket ticket)
    {
        if (candidate.IsFaulted) Log.Error(candidate.Exception, "Frictionless login failed with exception.");
        // Faulted, canceled and null candidates are handled alike. Result is read only after the
        // completion test, because on a faulted or canceled task it would throw.
        if (!candidate.IsCompletedSuccessfully || candidate.Result is not { } credentials)
        {
            Log.Trace("failed at frictionless login, creating new");
            return await CreateNewAccount((SecurityLoginCredentials?)null, ticket).OnCompletingThread();
        }

        var method = credentials.Type;
        Log.Trace("frictionless login successful, prompting game for option to recover");
        tracking.FlowStep(method, TrackFlowState.FrictionlessChoice, TrackPromptAction.View);
        // The handler is set whenever this runs, since LoginNew enters the frictionless route only
        // if it is. The ticket is tested again afterwards because the game may take its time to
        // answer.
        var choice = await settings.HandleFrictionlessRecovery!(new FrictionlessRecovery(method)).OnCompletingThread();
        if (Overtaken(ticket, out var dropped)) return dropped;
        switch (choice)
        {
            case FrictionlessRecoveryChoice.RecoverOrCreateAttached:
                Log.Trace("game requested account recover");
                tracking.FlowStep(method, TrackFlowState.FrictionlessChoice, TrackPromptAction.Success);
                // Passing true lets the flow create an account if the credentials turn out to have
                // none.
                return await CreateOrRecoverAccount(credentials, true, ticket).OnCompletingThread();
            case FrictionlessRecoveryChoice.Cancel:
                Log.Trace("game denied account recover, creating new");
                tracking.FlowStep(method, TrackFlowState.FrictionlessChoice, TrackPromptAction.Cancel);
                // Goes straight to creation with these credentials, without looking up or
                // recovering an existing account.
                return await CreateNewAccount(credentials, null, ticket).OnCompletingThread();
            default:
                Log.Trace("unknown FrictionlessRecoveryChoice enum: {0}.", choice);
                tracking.FlowStep(method, TrackFlowState.FrictionlessChoice, TrackPromptAction.Fail, "Unknown: " + choice);
                return Failure(LoginError.Unknown, credentials, $"Unknown FrictionlessRecoveryChoice enum: {choice}.");
        }
    }
}
