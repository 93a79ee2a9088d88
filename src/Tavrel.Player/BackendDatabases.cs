using LocalBackend;
using LocalBackend.Identity;
using Tavrel.Configs;
using Wevra.Authentication;
using Wevra.Core.EngineUtil;

namespace Tavrel.Player;

/// <summary>
/// What the player does about the local backend's databases that were damaged at its start: each one is named on the
/// terminal with where it was kept. When the accounts' database was among them, the device's stored accounts belong
/// to no account any more: they are forgotten, so the game goes on as for a lost account (a new account, the player's
/// level and balances kept in the player file).
/// </summary>
public static class BackendDatabases
{
    /// <summary>Main thread, with the engine world made and before the game starts.</summary>
    public static void Recover(BackendServer backend, TextWriter output)
    {
        foreach (var kept in backend.KeptAside)
        {
            output.WriteLine($"The local backend's database {kept.Path} could not be read ({kept.Reason}); it is kept as {kept.AsidePath}, and a fresh one is in its place");
        }

        if (backend.KeptAside.Any(k => Path.GetFileName(k.Path) == IdentityStore.FileName))
        {
            using var accounts = new AccountStorePreferences(new EnginePreferences(), GameConstants.AppId);
            accounts.DeleteAll();
            output.WriteLine("Its accounts are lost: the game makes a new account; the level and balances in the player file are kept");
        }
    }
}
