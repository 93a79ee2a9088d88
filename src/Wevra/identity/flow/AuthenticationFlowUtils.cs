using System.Net.Mail;
using Wevra.Authentication.Impl;
using Wevra.Core.Platform;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication;

/// <summary>The helpers several parts of the authentication flow share.</summary>
public static class AuthenticationFlowUtils
{
    /// <summary>True when the whole text is one bare e-mail address: no display name, brackets or surrounding spaces.</summary>
    public static bool IsValidEmail(string? email)
    {
        if (string.IsNullOrEmpty(email)) return false;
        try
        {
            var address = new MailAddress(email);
            return address.DisplayName.Length == 0 && address.Address == email;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    public static Dictionary<AdvertisementIdentitifer, string> GetAdvertisementIdentitifers() => new()
    {
        [AdvertisementIdentitifer.AndroidId] = DeviceInfo.AndroidId,
        [AdvertisementIdentitifer.GoogleAdvertisingId] = DeviceInfo.GoogleAdvertisingId,
    };

    /// <summary>The backend session of an account: the player id as account and user id, the install as device, then its token.</summary>
    public static ServiceSession ToUserSession(AccountDetails accountDetails)
    {
        var playerId = accountDetails.GameAccount?.PlayerId ?? default;
        var session = new ServiceSession(null, playerId.ToWid(), Snid.WisGameAccount, new Snuid(playerId.ToString()),
            accountDetails.InstallCredentials?.Identifier);
        session.SetPlayerId(playerId);
        session.SetToken(accountDetails.WisToken?.Token, accountDetails.WisToken?.ExpiresAt ?? default);
        return session;
    }

    public static AuthSecretError ToAuthSecretError(IdentityServiceErrorCategory error) => error switch
    {
        IdentityServiceErrorCategory.AuthMalformed or IdentityServiceErrorCategory.MalformedRequest or IdentityServiceErrorCategory.InvalidAuthCode =>
            AuthSecretError.Invalid,
        IdentityServiceErrorCategory.InvalidAuthToken or IdentityServiceErrorCategory.EmailUpdateRequestExpired => AuthSecretError.Expired,
        IdentityServiceErrorCategory.NotFound => AuthSecretError.NotFound,
        IdentityServiceErrorCategory.Inactive => AuthSecretError.Inactive,
        IdentityServiceErrorCategory.ServerInternal => AuthSecretError.ServerInternal,
        _ => AuthSecretError.Unknown,
    };

    /// <summary>Signs the channel out when the task's result failed, then hands on the same result; a refused social login stays signed out.</summary>
    public static async Task<Result<TSuccess, TError>> EnsureChannelLogoutOnFailure<TSuccess, TError>(Task<Result<TSuccess, TError>> task,
        LoginChannelBase? channel)
    {
        var result = await task.OnCompletingThread();
        if (channel is null || result.PeekSuccessful()) return result;
        var logout = await channel.Logout().OnCompletingThread();
        logout.PreventUncheckedError();
        return result;
    }

    /// <summary>The challenge a security-challenge error carries in its detail; null when it has none or it cannot be read.</summary>
    internal static SecurityChallengeInfo? ReadChallenge(IdentityServiceError error, Logger log)
    {
        if (string.IsNullOrEmpty(error.Detail)) return null;
        try
        {
            return SecurityChallengeInfo.ParseUnwrapping(new Core.JsonUtil.JsonReader(error.Detail, 0));
        }
        catch (Exception e) when (e is Core.JsonUtil.ParseException or FormatException)
        {
            log.Warn("unreadable security challenge detail: {0}", e.Message);
            return null;
        }
    }
}
