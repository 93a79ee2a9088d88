/*
 * Moves accounts through three identity service calls and turns the replies into results. Migrate
 * and RecoverAndMigrate check their input with EntryChecks, then run a loop that calls the
 * service, hands a security challenge to the resolver and calls again with its answer; a success
 * passes through Stored, which writes to the authentication store. RollbackWISToDraft5 makes one
 * call, without a challenge loop, and leaves the store alone. The four dependencies are set
 * together or not at all, and Dispose just raises a flag that blocks later calls.
 */
using System.Collections.ObjectModel;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Identity;
using LoginResult = Wevra.Core.Util.Result<Wevra.Authentication.AccountDetails, Wevra.Authentication.LoginErrorInfo>;

namespace Wevra.Authentication;

/// <summary>
/// Migration, recover-and-migrate and rollback, one identity call each; a security challenge goes to the resolver and
/// each resolution repeats the call. A success is stored and made the session through the authentication store.
/// </summary>
public class MigrationFlow : MigrationFlowBase
{
    private const string ChallengeFailed = "Create account failed because of security challenge";

    private readonly AuthenticationFlowSettings? settings;
    private readonly IdentityServiceBase? identityService;
    private readonly ISecurityChallengeResolver? securityChallengeResolver;
    private readonly IAuthenticationStore? authenticationStore;
    private bool isDisposed;

    public MigrationFlow(AuthenticationFlowSettings? settings, IdentityServiceBase? identityService, ISecurityChallengeResolver? securityChallengeResolver,
        IAuthenticationStore? authenticationStore)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(settings, "settings");
        checks.NotNull(identityService, "identityService");
        checks.NotNull(securityChallengeResolver, "securityChallengeResolver");
        checks.NotNull(authenticationStore, "authenticationStore");
        // One missing argument leaves all four fields null, so EntryChecks can test settings
        // alone, and the code past it may use ! on the others.
        if (!checks.IsSuccessful) return;
        this.settings = settings;
        this.identityService = identityService;
        this.securityChallengeResolver = securityChallengeResolver;
        this.authenticationStore = authenticationStore;
    }

    private static Logger Log => Log<MigrationFlow>.Instance;

    public override Task<LoginResult> Migrate(LoginCredentials? loginCredentials, ReadOnlyCollection<LoginCredentials>? externalLogins,
        bool partialFacebookMigrationEnabled)
    {
        var checks = EntryChecks(loginCredentials, "loginCredentials");
        if (!checks.IsSuccessful) return Task.FromResult(Failure(LoginError.Preconditions, checks.ErrorMessage, null));
        // External logins are logged by type alone, and a null list as empty text; the service
        // still receives the null.
        Log.Trace("MigrateToWIS loginCredentials={0} external_logins={1} partial_facebook_migration_enabled={2}", loginCredentials,
            externalLogins is null ? "" : string.Join(",", externalLogins.Select(l => l.Type.ToString())), partialFacebookMigrationEnabled);
        return MigrateStep(loginCredentials!, externalLogins, partialFacebookMigrationEnabled);
    }

    public override Task<LoginResult> RecoverAndMigrate(LoginCredentials? loginCredentials)
    {
        var checks = EntryChecks(loginCredentials, "loginCredentials");
        if (!checks.IsSuccessful) return Task.FromResult(Failure(LoginError.Preconditions, checks.ErrorMessage, null));
        Log.Trace("RecoverAndMigrateToWIS loginCredentials={0}", loginCredentials);
        return RecoverStep(loginCredentials!);
    }

    public override async Task<Result<Draft5Account, LoginErrorInfo>> RollbackWISToDraft5(string? wisToken, string? password)
    {
        var checks = EntryChecks(wisToken, "wisToken");
        if (!checks.IsSuccessful) return Result<Draft5Account, LoginErrorInfo>.Error(new LoginErrorInfo(LoginError.Preconditions, null), checks.ErrorMessage);
        var rollback = await identityService!.RollbackWISToDraft5(wisToken, password).OnCompletingThread();
        // A successful reply with a null account does not return here; it falls through to the
        // Unknown failure at the end, with a null inner error.
        if (rollback.IsSuccessful && rollback.SuccessValue is { } account) return Result<Draft5Account, LoginErrorInfo>.Success(account);
        var inner = rollback.IsSuccessful ? null : rollback.ErrorInfo;
        // ErrorValue is read after the IsSuccessful test, since a success without an account also
        // reaches this line.
        if (!rollback.IsSuccessful && rollback.ErrorValue.Category == IdentityServiceErrorCategory.NoConnection)
        {
            Log.Trace("Rollback Connection Error");
            return Result<Draft5Account, LoginErrorInfo>.Error(new LoginErrorInfo(LoginError.NoConnection, null), "Rollback - no Internet connection.", inner);
        }

        Log.Trace("Rollback Error");
        return Result<Draft5Account, LoginErrorInfo>.Error(new LoginErrorInfo(LoginError.Unknown, null), "Rollback Failed", inner);
    }

    protected override void Dispose(bool disposing)
    {
        // A call already past EntryChecks is not stopped by this: it runs on and can still store
        // its account.
        if (disposing) isDisposed = true;
    }

    private async Task<LoginResult> MigrateStep(LoginCredentials credentials, ReadOnlyCollection<LoginCredentials>? externalLogins, bool partialFacebook)
    {
        // Null on the first call. For example, call one sends null and gets SecurityChallenge, the
        // resolver succeeds, and call two sends its credentials; a second challenge replaces them
        // with a new answer. The loop sets no limit of its own and ends at a success, another
        // error or a failed resolution.
        SecurityLoginCredentials? security = null;
        while (true)
        {
            var migrated = await identityService!.Migrate(credentials, settings!.Locale, externalLogins, partialFacebook, security, settings.CustomAttributes)
                .OnCompletingThread();
            if (migrated.IsSuccessful) return Stored(migrated.SuccessValue, "Account Migrated: {0}");
            var inner = migrated.ErrorInfo;
            switch (migrated.ErrorValue.Category)
            {
                case IdentityServiceErrorCategory.SecurityChallenge:
                {
                    Log.Trace("MigrateToWIS Received Security Challenge");
                    var resolved = await Resolve(migrated.ErrorValue).OnCompletingThread();
                    // The resolver's own error value is returned, so the caller sees why the
                    // challenge failed rather than a general Unknown.
                    if (!resolved.IsSuccessful) return LoginResult.Error(resolved.ErrorValue, ChallengeFailed, resolved.ErrorInfo);
                    security = resolved.SuccessValue;
                    // This continues the while loop, not the switch, so the service is called
                    // again with the same arguments apart from security.
                    continue;
                }
                case IdentityServiceErrorCategory.NoConnection:
                    Log.Trace("MigrateToWIS Connection Error");
                    return Failure(LoginError.NoConnection, "Migrate to WIS failed - no Internet connection.", inner);
                // RecoverStep has no such case, so the same category ends there as
                // LoginError.Unknown.
                case IdentityServiceErrorCategory.InvalidExtToken:
                    Log.Trace("MigrateToWIS Invalid External Token Error");
                    return Failure(LoginError.InvalidExtToken, "Migrate to WIS failed - invalid ext token", inner);
                default:
                    Log.Trace("MigrateToWIS Unknown Error");
                    return Failure(LoginError.Unknown, "Migrate to WIS failed.", inner);
            }
        }
    }

    private async Task<LoginResult> RecoverStep(LoginCredentials credentials)
    {
        // Works as in MigrateStep: null on the first call, then the latest answer of the resolver,
        // while the login credentials stay the same across repeats.
        SecurityLoginCredentials? security = null;
        while (true)
        {
            var recovered = await identityService!.RecoverAndMigrate(credentials, settings!.Locale, security, settings.CustomAttributes).OnCompletingThread();
            if (recovered.IsSuccessful) return Stored(recovered.SuccessValue, "Account Recovered and Migrated: {0}");
            var inner = recovered.ErrorInfo;
            switch (recovered.ErrorValue.Category)
            {
                case IdentityServiceErrorCategory.SecurityChallenge:
                {
                    Log.Trace("RecoverAndMigrateToWis Received Security Challenge");
                    var resolved = await Resolve(recovered.ErrorValue).OnCompletingThread();
                    if (!resolved.IsSuccessful) return LoginResult.Error(resolved.ErrorValue, ChallengeFailed, resolved.ErrorInfo);
                    security = resolved.SuccessValue;
                    continue;
                }
                case IdentityServiceErrorCategory.NoConnection:
                    Log.Trace("RecoverAndMigrateToWIS Connection Error");
                    return Failure(LoginError.NoConnection, "Recover and Migrate to WIS failed - no Internet connection.", inner);
                default:
                    Log.Trace("RecoverAndMigrateToWIS Unknown Error");
                    return Failure(LoginError.Unknown, "Recover and Migrate to WIS failed.", inner);
            }
        }
    }

    /// <summary>
    /// ReadChallenge gives null when the error has no detail or the detail cannot be read; the
    /// resolver is called all the same and receives that null.
    /// </summary>
    private Task<Result<SecurityLoginCredentials, LoginErrorInfo>> Resolve(IdentityServiceError error) =>
        securityChallengeResolver!.ResolveSecurityChallenge(AuthenticationFlowUtils.ReadChallenge(error, Log), null);

    private LoginResult Stored(AccountCreated? created, string line)
    {
        // A reply that yields no account becomes an Unknown failure before anything is saved,
        // although the service call itself succeeded.
        if (AccountDetails.From(created, null) is not { } account) return Failure(LoginError.Unknown, "The reply holds no account.", null);
        Log.Trace(line, account);
        // Runs before the success is returned, so a caller that gets a success finds the account
        // already handed to the store. An exception here faults the task instead of giving a
        // Result.
        authenticationStore!.SaveAndSetSession(account);
        return LoginResult.Success(account);
    }

    private MultiPreconditions EntryChecks(object? argument, string name)
    {
        var checks = new MultiPreconditions();
        // Null settings mean that the constructor failed its checks, so such a flow is reported
        // under the same name as a disposed one.
        checks.False(isDisposed || settings is null, "isDisposed");
        checks.NotNull(argument, name);
        return checks;
    }

    private static LoginResult Failure(LoginError error, string? message, ErrorInfo? inner) => LoginResult.Error(new LoginErrorInfo(error, null), message, inner);
}
