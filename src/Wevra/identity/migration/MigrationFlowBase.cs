/*
 * Sets the contract for moving an account either way between two account systems. Each operation
 * is asynchronous and yields a result typed for an account or a LoginErrorInfo, and subclasses
 * release what they hold in Dispose(bool), which the public Dispose calls.
 */
using System.Collections.ObjectModel;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication;

/// <summary>Moves a player between the older account system and the identity service.</summary>
public abstract class MigrationFlowBase : IDisposable
{
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public abstract Task<Result<AccountDetails, LoginErrorInfo>> Migrate(LoginCredentials? loginCredentials, ReadOnlyCollection<LoginCredentials>? externalLogins,
        bool partialFacebookMigrationEnabled);

    public abstract Task<Result<Draft5Account, LoginErrorInfo>> RollbackWISToDraft5(string? wisToken, string? password);

    public abstract Task<Result<AccountDetails, LoginErrorInfo>> RecoverAndMigrate(LoginCredentials? loginCredentials);

    protected abstract void Dispose(bool disposing);
}
