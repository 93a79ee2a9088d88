/*
 * Sets out the identity operations that callers program against, each asynchronous and answering
 * either a value or an IdentityServiceError. Nearly every argument is nullable: the implementation
 * reports a missing required one as a PreconditionFailure in the result, so callers need not test
 * first. Where the success type is itself nullable, a successful result can still hold null and
 * the value needs its own test. An e-mail change takes two calls, UpdateEmail and then
 * ConfirmUpdateEmail.
 */
using System.Collections.ObjectModel;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Identity;

/// <summary>The identity backend's operations; every one answers a result, never throws.</summary>
public abstract class IdentityServiceBase
{
    /// <summary>
    /// No argument is required; what is null is left out of the request.
    /// </summary>
    public abstract Task<Result<AccountCreated?, IdentityServiceError>> Create(LoginCredentials? loginCredentials, string? locale, bool? marketingOptIn,
        IDictionary<AdvertisementIdentitifer, string>? advertisementIdentifiers, SecurityLoginCredentials? securityLoginCredentials,
        IDictionary<string, string>? customAttributes);

    public abstract Task<Result<AccountCreated?, IdentityServiceError>> Recover(LoginCredentials? loginCredentials, string? locale, bool? marketingOptIn,
        IDictionary<AdvertisementIdentitifer, string>? advertisementIdentifiers, SecurityLoginCredentials? securityLoginCredentials,
        IDictionary<string, string>? customAttributes);

    public abstract Task<Result<AccountUpdated?, IdentityServiceError>> Attach(InstallCredentials? installCredentials, LoginCredentials? loginCredentials,
        string? locale, bool? marketingOptIn, SecurityLoginCredentials? securityLoginCredentials, IDictionary<string, string>? customAttributes);

    /// <summary>
    /// Needs the install credentials and a non-empty token; the other arguments are optional.
    /// </summary>
    public abstract Task<Result<AccountUpdated?, IdentityServiceError>> RefreshToken(InstallCredentials? credentials, string? tokenValue,
        SecurityLoginCredentials? securityLoginCredentials, string? ssoTokenValue, IDictionary<string, string>? customAttributes);

    public abstract Task<Result<AccountImpersonated, IdentityServiceError>> Impersonate(Pid playerId);

    /// <summary>
    /// Success also gives VerificationMethod.Code when the reply names no method.
    /// </summary>
    public abstract Task<Result<VerificationMethod, IdentityServiceError>> RequestAuthCode(LoginCredentials? loginCredentials, string? locale,
        AuthContext? authContext);

    public abstract Task<Result<AccountInfo?, IdentityServiceError>> Info(LoginCredentials? loginCredentials, IDictionary<string, string>? customAttributes);

    /// <summary>
    /// False can also mean that the reply did not say, and it counts only when the result is
    /// successful.
    /// </summary>
    public abstract Task<Result<bool, IdentityServiceError>> UserAccountExists(LoginCredentials? loginCredentials);

    /// <summary>
    /// Fails on an empty set. A login may be missing from the dictionary if the reply holds fewer
    /// accounts, so look keys up with TryGetValue.
    /// </summary>
    public abstract Task<Result<IReadOnlyDictionary<LoginCredentials, GameAccount?>, IdentityServiceError>> GameAccountsFromLoginCredentials(
        ISet<LoginCredentials>? loginCredentials);

    /// <summary>
    /// Answers only success or an error, since the reply carries no value.
    /// </summary>
    public abstract Task<Result<IdentityServiceError>> UpdateEmail(LoginCredentials? loginCredentials, InstallCredentials? installCredentials);

    public abstract Task<Result<AccountUpdated?, IdentityServiceError>> ConfirmUpdateEmail(LoginCredentials? loginCredentials,
        InstallCredentials? installCredentials, IDictionary<string, string>? customAttributes);

    public abstract Task<Result<AccountCreated?, IdentityServiceError>> Migrate(LoginCredentials? loginCredentials, string? locale,
        ReadOnlyCollection<LoginCredentials>? externalLogins, bool partialFacebookMigrationEnabled, SecurityLoginCredentials? securityLoginCredentials,
        IDictionary<string, string>? customAttributes);

    /// <summary>
    /// The token must not be empty; the password may be null.
    /// </summary>
    public abstract Task<Result<Draft5Account?, IdentityServiceError>> RollbackWISToDraft5(string? wisToken, string? password);

    public abstract Task<Result<AccountCreated?, IdentityServiceError>> RecoverAndMigrate(LoginCredentials? loginCredentials, string? locale,
        SecurityLoginCredentials? securityLoginCredentials, IDictionary<string, string>? customAttributes);
}
