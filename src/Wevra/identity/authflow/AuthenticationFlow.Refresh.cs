using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Identity;
using LoginResult = Wevra.Core.Util.Result<Wevra.Authentication.AccountDetails, Wevra.Authentication.LoginErrorInfo>;

namespace Wevra.Authentication;

// The token refresh of an account, also how a mailed code is proved, and the removal of an account the server forgot.
public partial class AuthenticationFlow
{
    /// <summary>Waits between refreshes the backend refused: doubling from 2 s up to 30 s, six in all (about 90 s).</summary>
    internal static readonly TimeSpan[] RefreshBackoff =
        [TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(4), TimeSpan.FromSeconds(8), TimeSpan.FromSeconds(16), TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(30)];

    /// <summary>How a back-off wait is waited; a test seam.</summary>
    internal Func<TimeSpan, Task> RefreshDelay { get; set; } = wait => TaskUtil.Delay(wait, null);

    /// <summary>A refresh that failed without the backend judging the account: no answer, a server error, a reply that could not be read.</summary>
    private static bool IsRefusal(IdentityServiceErrorCategory category) =>
        category is IdentityServiceErrorCategory.NoConnection or IdentityServiceErrorCategory.ServerInternal or IdentityServiceErrorCategory.Unknown;

    /// <summary>
    /// Refreshes the account's token. With <paramref name="retryRefusals"/> (the returning start) a refresh the backend
    /// refused without judging the account is tried again under a back-off, so a backend down for a minute does not
    /// leave the start signed out.
    /// </summary>
    private async Task<LoginResult> RefreshToken(AccountDetails account, SecurityLoginCredentials? securityLoginCredentials, FlowTicket? ticket = null,
        bool retryRefusals = false)
    {
        ticket ??= NewTicket();
        var refusals = 0;
        while (true)
        {
            Log.Trace("found previous account {0}, refresh token", account.GameAccount?.PlayerId);
            tracking.FlowStep(TrackWisAccount.GameAccount, TrackFlowState.Refresh, TrackPromptAction.Submit);
            var refreshed = await identityService.RefreshToken(account.InstallCredentials, account.WisToken?.Token, securityLoginCredentials,
                account.SsoToken?.Token, settings.CustomAttributes).OnCompletingThread();
            if (refreshed.IsSuccessful)
            {
                Log.Trace("token refreshed: {0}", refreshed.SuccessValue);
                tracking.FlowStep(TrackWisAccount.GameAccount, TrackFlowState.Refresh, TrackPromptAction.Success);
                var updated = AccountDetails.From(refreshed.SuccessValue, account);
                if (updated is null) return Failure(LoginError.Unknown, null, "Token issue failed.");
                if (Overtaken(ticket, out var dropped)) return dropped;
                SaveAndSetSession(updated);
                return LoginResult.Success(updated);
            }

            var error = refreshed.ErrorValue;
            if (retryRefusals && refusals < RefreshBackoff.Length && IsRefusal(error.Category))
            {
                var wait = RefreshBackoff[refusals++];
                Log.Info("token refresh refused ({0}); trying again in {1} s", error.Category, (int)wait.TotalSeconds);
                await RefreshDelay(wait).OnCompletingThread();
                if (Overtaken(ticket, out var waited)) return waited;
                if (!Unusable) continue;
            }

            switch (error.Category)
            {
                case IdentityServiceErrorCategory.SecurityChallenge:
                {
                    tracking.FlowStep(TrackWisAccount.GameAccount, TrackFlowState.Refresh, TrackPromptAction.Cancel);
                    var resolved = await ResolveSecurityChallenge(ParseChallenge(error), null).OnCompletingThread();
                    if (Overtaken(ticket, out var overtaken)) return overtaken;
                    if (!resolved.IsSuccessful)
                    {
                        return LoginResult.Error(resolved.ErrorValue, "Create account failed because of security challenge", resolved.ErrorInfo);
                    }

                    securityLoginCredentials = resolved.SuccessValue;
                    continue;
                }
                case IdentityServiceErrorCategory.NoConnection:
                    return Failure(LoginError.NoConnection, null, "Token issue failed - no Internet connection.", refreshed.ErrorInfo);
                case IdentityServiceErrorCategory.NotFound:
                    RemoveAccountCredentials(account);
                    return Failure(LoginError.AccountNotFound, null, "Token issue failed - account not found", refreshed.ErrorInfo);
                default:
                    Log.Trace("token issue failed: {0}", error);
                    tracking.FlowStep(TrackWisAccount.GameAccount, TrackFlowState.Refresh, TrackPromptAction.Fail, error.Category.ToString());
                    return Failure(LoginError.Unknown, null, "Token issue failed.", refreshed.ErrorInfo);
            }
        }
    }

    private void RemoveAccountCredentials(AccountDetails account)
    {
        if (account.Equals(_accountDetails))
        {
            // Not awaited: the caller answers AccountNotFound at once.
            _ = Settled(Logout());
            return;
        }

        DeleteRecords(account);
    }

    private void DeleteRecords(AccountDetails account)
    {
        accountStore.Delete(account.InstallCredentials?.Identifier ?? 0);
        if (ssoTokenStore.Get() is { UserAccount: { } owner } && account.UserAccount is { } user && user.Id.Equals(owner.Id)) ssoTokenStore.Delete();
    }

    private static SecurityChallengeInfo? ParseChallenge(IdentityServiceError error) => AuthenticationFlowUtils.ReadChallenge(error, Log);
}
