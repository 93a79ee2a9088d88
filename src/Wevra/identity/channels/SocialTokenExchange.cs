/*
 * Turns an authorisation code into login credentials through one backend request. Exchange sends
 * the code in headers and maps each outcome of the request, whether fault, cancellation, refusal
 * or unreadable reply, to a channel failure, so its callers get a result instead of an exception.
 */
using System.Globalization;
using Wevra.Core.Net;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication.Impl;

/// <summary>Exchanges a platform's authorisation code for the access token the identity service takes as the login secret.</summary>
internal static class SocialTokenExchange
{
    internal const string Path = "issuetoken";

    /// <summary>A GET of "issuetoken" with exactly the app id, the code and the network id as headers.</summary>
    internal static Task<Result<LoginCredentials, LoginChannelErrorInfo>> Exchange(ServiceClientBase serviceClient, string? authCode, Snid network,
        AuthenticationMethod method, string? identifier)
    {
        // Has no secret yet; it is attached to failures so the caller knows which method and
        // identifier were concerned.
        var credentials = new LoginCredentials(method, identifier, null);
        var headers = new Dictionary<string, string>
        {
            ["app-id"] = serviceClient.Settings?.WevraAppId ?? string.Empty,
            ["auth-code"] = authCode ?? string.Empty,
            ["network-id"] = ((int)network).ToString(CultureInfo.InvariantCulture),
        };
        // The order matters: reading the Result of a faulted or cancelled task throws, so both
        // states are answered first.
        return serviceClient.SimpleRequestJson(Path, WebMethod.Get, null, headers).Callback(t =>
        {
            if (t.IsFaulted) return LoginChannelBase.Failed(LoginChannelFailure.Unknown, credentials, t.Exception);
            if (t.IsCanceled) return LoginChannelBase.Failed(LoginChannelFailure.Canceled, credentials);
            var reply = t.Result;
            if (!reply.IsSuccessful) return LoginChannelBase.Failed(LoginChannelFailure.Unknown, credentials);
            // A missing body, a missing key and a value that is not a string all end as
            // ResponseParsing.
            if (reply.ResponseValue?.GetValueOrDefault("accessToken") is not string token)
            {
                return LoginChannelBase.Failed(LoginChannelFailure.ResponseParsing, credentials);
            }

            return Result<LoginCredentials, LoginChannelErrorInfo>.Success(new LoginCredentials(method, identifier, token));
        });
    }
}
