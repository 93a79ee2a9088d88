/*
 * Wraps another login channel and reports each login, frictionless login and logout to the
 * tracking object. The properties pass straight through to the wrapped channel, while the three
 * operations go through Tracked, which counts a submit, starts the operation and counts its
 * outcome. The caller receives the same kind of result that the wrapped channel gives.
 */
using Wevra.Authentication.Impl;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication;

/// <summary>A login channel whose logins, frictionless logins and logouts are counted with their outcome.</summary>
public class LoginChannelTracked : LoginChannelBase
{
    private readonly LoginChannelBase channel;
    private readonly AuthenticationFlowTrackingBase tracking;

    public LoginChannelTracked(LoginChannelBase channel, AuthenticationFlowTrackingBase tracking)
    {
        this.channel = channel;
        this.tracking = tracking;
    }

    public override AuthenticationMethod AuthenticationMethod => channel.AuthenticationMethod;

    public override bool SupportsFrictionless => channel.SupportsFrictionless;

    public override bool IsAuthenticated => channel.IsAuthenticated;

    public override Task<Result<LoginCredentials, LoginChannelErrorInfo>> Login() => Tracked(TrackFlowState.Connect, channel.Login);

    public override Task<Result<LoginCredentials, LoginChannelErrorInfo>> LoginFrictionless() =>
        Tracked(TrackFlowState.ConnectFrictionless, channel.LoginFrictionless);

    public override Task<Result<LoginChannelErrorInfo>> Logout() => Tracked(TrackFlowState.Logout, channel.Logout);

    /// <summary>
    /// T is constrained to the common error-carrying result, so one method serves logins, which
    /// bring credentials, and logouts, which do not. A login the player cancels counts
    /// Connect/Submit, then Connect/Cancel.
    /// </summary>
    private Task<T> Tracked<T>(TrackFlowState state, Func<Task<T>> operation)
        where T : Result<LoginChannelErrorInfo>
    {
        // Read once, so the outcome is counted under the same method as its submit.
        var method = channel.AuthenticationMethod;
        tracking.FlowStep(method, state, TrackPromptAction.Submit);
        return operation().CallbackOrForwardErrors(t =>
        {
            var result = t.Result;
            if (result.IsSuccessful) tracking.FlowStep(method, state, TrackPromptAction.Success);
            else if (result.ErrorValue?.LoginChannelFailure == LoginChannelFailure.Canceled) tracking.FlowStep(method, state, TrackPromptAction.Cancel);
            else tracking.FlowStep(method, state, TrackPromptAction.Fail, (result.ErrorValue?.LoginChannelFailure ?? LoginChannelFailure.Unknown).ToString());
            // Reading the outcome marks it checked; the caller still gets it to read.
            return (T)result.ResetErrorCheck();
        });
    }
}
