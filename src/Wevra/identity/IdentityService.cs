/*
 * Turns each identity operation into a checked backend request and a typed result. An operation
 * fills a MultiPreconditions and calls Send, which puts the app's path in front of the operation
 * name and passes on to SendTo. SendTo adds the check of the client, stops with a precondition
 * failure if any check failed, and otherwise builds the body, sends it and gives the pending reply
 * to the response parser with the operation's reader. Impersonate calls SendTo directly, because
 * its path lies outside the app prefix.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Identity;

/// <summary>
/// The identity backend over the backend client: one request per operation, the reply read into a typed result.
/// "Plain" calls carry no standard or session headers and get no session check; "standard" calls carry both.
/// </summary>
public partial class IdentityService : IdentityServiceBase
{
    /// <summary>
    /// The placeholder takes the app id from the client's settings; the operation name is appended
    /// after the final slash.
    /// </summary>
    private const string AppPath = "wis/v2/app/{0}/";

    /// <summary>
    /// May be null; every request path checks it before use and answers a PreconditionFailure
    /// instead of sending.
    /// </summary>
    private readonly ServiceClientBase? serviceClient;

    public IdentityService(ServiceClientBase? serviceClient)
    {
        // When the check answers false the field stays null, and the problem shows up in the
        // result of each later call.
        if (Preconditions.NotNull(serviceClient, "serviceClient")) this.serviceClient = serviceClient;
    }

    public override Task<Result<AccountCreated?, IdentityServiceError>> Create(LoginCredentials? loginCredentials, string? locale, bool? marketingOptIn,
        IDictionary<AdvertisementIdentitifer, string>? advertisementIdentifiers, SecurityLoginCredentials? securityLoginCredentials,
        IDictionary<string, string>? customAttributes)
    {
        // The checks start empty because no argument is required: with null credentials the body
        // simply has no "login". SendTo still adds the check of the client.
        return Send(new MultiPreconditions(), "account/create", WebMethod.Post,
            () => IdentityServiceUtils.RequestJson(loginCredentials, locale, marketingOptIn, advertisementIdentifiers, null, securityLoginCredentials, null,
                customAttributes),
            plain: true, AccountCreated.Parse);
    }

    public override Task<Result<AccountCreated?, IdentityServiceError>> Recover(LoginCredentials? loginCredentials, string? locale, bool? marketingOptIn,
        IDictionary<AdvertisementIdentitifer, string>? advertisementIdentifiers, SecurityLoginCredentials? securityLoginCredentials,
        IDictionary<string, string>? customAttributes)
    {
        var checks = new MultiPreconditions();
        // The body is built just as for Create, but here the login is required.
        checks.NotNull(loginCredentials, "loginCredentials");
        return Send(checks, "account/recover", WebMethod.Post,
            () => IdentityServiceUtils.RequestJson(loginCredentials, locale, marketingOptIn, advertisementIdentifiers, null, securityLoginCredentials, null,
                customAttributes),
            plain: true, AccountCreated.Parse);
    }

    public override Task<Result<AccountUpdated?, IdentityServiceError>> Attach(InstallCredentials? installCredentials, LoginCredentials? loginCredentials,
        string? locale, bool? marketingOptIn, SecurityLoginCredentials? securityLoginCredentials, IDictionary<string, string>? customAttributes)
    {
        var checks = new MultiPreconditions();
        // Attaching works on an account that is already signed in, so user auth and the install
        // credentials are required along with the new login.
        checks.HasUserAuth(serviceClient);
        checks.NotNull(installCredentials, "installCredentials");
        checks.NotNull(loginCredentials, "loginCredentials");
        return Send(checks, "account/attach", WebMethod.Put,
            () => IdentityServiceUtils.RequestJson(loginCredentials, locale, marketingOptIn, null, installCredentials, securityLoginCredentials, null,
                customAttributes),
            plain: false, AccountUpdated.Parse);
    }

    public override Task<Result<AccountUpdated?, IdentityServiceError>> RefreshToken(InstallCredentials? credentials, string? tokenValue,
        SecurityLoginCredentials? securityLoginCredentials, string? ssoTokenValue, IDictionary<string, string>? customAttributes)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(credentials, "credentials");
        checks.NotNullOrEmpty(tokenValue, "tokenValue");
        // The shorter RequestJson overload is chosen by its InstallCredentials argument. It writes
        // "token" without a null test, which is why tokenValue is checked above.
        return Send(checks, "token/refresh", WebMethod.Post,
            () => IdentityServiceUtils.RequestJson(credentials, tokenValue, securityLoginCredentials, ssoTokenValue, customAttributes),
            plain: true, AccountUpdated.Parse);
    }

    public override Task<Result<AccountImpersonated, IdentityServiceError>> Impersonate(Pid playerId)
    {
        // Read before SendTo has checked the client, so the null-conditional access keeps a
        // missing client from throwing here.
        var appId = serviceClient?.Settings?.WevraAppId;
        // The path is fixed and has no app id, so the id travels in the body.
        return SendTo(new MultiPreconditions(), "wis/v1/token/impersonate", WebMethod.Post, () =>
        {
            var json = new JsonFragment(false);
            json.ObjectBegin(2);
            json.Put("app_id", appId);
            json.Put("wid", playerId.ToString());
            json.ObjectEnd();
            return json.ToString();
        }, plain: false, ReadImpersonated);
    }

    /// <summary>
    /// For operations below the app path; a path outside it goes to SendTo.
    /// </summary>
    private Task<Result<T, IdentityServiceError>> Send<T>(MultiPreconditions checks, string operation, WebMethod method, Func<string> body, bool plain,
        Func<JsonReader?, T> parseData) =>
        SendTo(checks, AppPathFor(operation), method, body, plain, parseData);

    /// <summary>
    /// With app id 42, "account/create" becomes "wis/v2/app/42/account/create". A null client does
    /// not throw here, and the callers reject it before the path is used.
    /// </summary>
    private string AppPathFor(string operation) => string.Format(CultureInfo.InvariantCulture, AppPath, serviceClient?.Settings?.WevraAppId) + operation;

    private Task<Result<T, IdentityServiceError>> SendTo<T>(MultiPreconditions checks, string path, WebMethod method, Func<string> body, bool plain,
        Func<JsonReader?, T> parseData)
    {
        // Added here so that operations need not repeat it; its message joins those of the checks
        // the caller has already made.
        checks.NotNull(serviceClient, "serviceClient");
        if (!checks.IsSuccessful)
        {
            // Code 1 marks a failed precondition; no request has been made and the body delegate
            // has not run.
            return Task.FromResult(IdentityServiceUtils.Failure<T>(1, IdentityServiceErrorCategory.PreconditionFailure, checks.ErrorMessage));
        }

        Log<IdentityService>.Trace("Requesting {0} {1}", path, method);
        // The body is built only now, after the checks, so the delegates can rely on the arguments
        // those checks cover.
        var task = plain
            ? serviceClient!.SimpleRequestString(path, method, body(), null, null)
            : serviceClient!.RequestString(path, method, body());
        return IdentityServiceUtils.ParseIdentityServiceResponse(task, parseData);
    }
}
