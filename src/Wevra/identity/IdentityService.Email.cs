/*
 * Starts and confirms an e-mail change, and migrates, rolls back or recovers legacy accounts, with
 * one backend request per method. Each method gathers its argument checks in a MultiPreconditions
 * and hands them to the shared Send, together with a delegate that builds the JSON body and a
 * parser for the reply. UpdateEmail is the exception: its reply has no value, so it checks, logs
 * and sends by itself and uses the value-less response parser.
 */
using System.Collections.ObjectModel;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Identity;

// E-mail change and the legacy-account migration.
public partial class IdentityService
{
    public override Task<Result<IdentityServiceError>> UpdateEmail(LoginCredentials? loginCredentials, InstallCredentials? installCredentials)
    {
        // Repeats the steps of SendTo, because SendTo answers a result with a value and this call
        // has none to give.
        var checks = new MultiPreconditions();
        checks.HasUserAuth(serviceClient);
        checks.NotNull(installCredentials, "installCredentials");
        checks.NotNull(loginCredentials, "loginCredentials");
        checks.NotNull(serviceClient, "serviceClient");
        if (!checks.IsSuccessful)
        {
            // A failed check ends in a completed task with code 1 and no request, so the caller
            // handles it like a server error.
            return Task.FromResult(Result<IdentityServiceError>.Error(
                new IdentityServiceError(1, IdentityServiceErrorCategory.PreconditionFailure, checks.ErrorMessage, null), checks.ErrorMessage));
        }

        var path = AppPathFor("user_account/email/update");
        Log<IdentityService>.Trace("Requesting {0} {1}", path, WebMethod.Put);
        // Null arguments leave their keys out, so this body holds just "login" and
        // "install_credentials".
        var body = IdentityServiceUtils.RequestJson(loginCredentials, null, null, null, installCredentials, null, null, null);
        return IdentityServiceUtils.ParseIdentityServiceResponse(serviceClient!.RequestString(path, WebMethod.Put, body));
    }

    public override Task<Result<AccountUpdated?, IdentityServiceError>> ConfirmUpdateEmail(LoginCredentials? loginCredentials,
        InstallCredentials? installCredentials, IDictionary<string, string>? customAttributes)
    {
        var checks = new MultiPreconditions();
        checks.HasUserAuth(serviceClient);
        checks.NotNull(installCredentials, "installCredentials");
        checks.NotNull(loginCredentials, "loginCredentials");
        // Takes the same credentials as UpdateEmail, but adds the custom attributes and reads an
        // AccountUpdated from the reply.
        return Send(checks, "user_account/email/confirm_update", WebMethod.Post,
            () => IdentityServiceUtils.RequestJson(loginCredentials, null, null, null, installCredentials, null, null, customAttributes), plain: false,
            AccountUpdated.Parse);
    }

    public override Task<Result<AccountCreated?, IdentityServiceError>> Migrate(LoginCredentials? loginCredentials, string? locale,
        ReadOnlyCollection<LoginCredentials>? externalLogins, bool partialFacebookMigrationEnabled, SecurityLoginCredentials? securityLoginCredentials,
        IDictionary<string, string>? customAttributes)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(loginCredentials, "loginCredentials");
        // A null externalLogins leaves its key out, while an empty collection is sent as an empty
        // array.
        return Send(checks, "migrate", WebMethod.Post,
            () => IdentityServiceUtils.RequestMigrateJson(loginCredentials, locale, externalLogins, partialFacebookMigrationEnabled, securityLoginCredentials,
                customAttributes),
            plain: false, AccountCreated.Parse);
    }

    public override Task<Result<Draft5Account?, IdentityServiceError>> RollbackWISToDraft5(string? wisToken, string? password)
    {
        var checks = new MultiPreconditions();
        // Only the token is required; a null password goes to the body builder as it is.
        checks.NotNullOrEmpty(wisToken, "wisToken");
        return Send(checks, "rollback", WebMethod.Post, () => IdentityServiceUtils.RequestRollbackJson(wisToken, password), plain: false,
            Draft5Account.Parse);
    }

    public override Task<Result<AccountCreated?, IdentityServiceError>> RecoverAndMigrate(LoginCredentials? loginCredentials, string? locale,
        SecurityLoginCredentials? securityLoginCredentials, IDictionary<string, string>? customAttributes)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(loginCredentials, "loginCredentials");
        // This body names the login "login" where the one for Migrate says "auth_login", so the
        // two builders cannot be swapped.
        return Send(checks, "recoverAndMigrate", WebMethod.Post,
            () => IdentityServiceUtils.RequestRecoverAndMigrateJson(loginCredentials, locale, securityLoginCredentials, customAttributes), plain: false,
            AccountCreated.Parse);
    }
}
