/*
 * Builds accounts, tokens and user records with predictable values, and opens account stores over
 * in-memory preferences and a keystore in a temporary folder. Stores from one instance share both,
 * so a second Store() call reads back what the first one saved. Dispose deletes the key folder.
 */
using Platform.ProtectedStorage;
using Wevra.Authentication;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Identity;

namespace Wevra.Tests.Identity;

/// <summary>Accounts and a keystore of its own for the store tests.</summary>
internal sealed class AccountFixtures : IDisposable
{
    public const string AppId = "app-7";

    public AccountFixtures()
    {
        // A new GUID in the name keeps tests that run side by side from sharing or deleting each
        // other's keys.
        KeyFolder = Path.Combine(Path.GetTempPath(), "wevra-keystore-" + Guid.NewGuid().ToString("N"));
        Keystore = new DeviceKeystore(KeyFolder);
    }

    public string KeyFolder { get; }

    public DeviceKeystore Keystore { get; }

    public InMemoryPreferences Preferences { get; } = new();

    public static DateTime At(long seconds) => TimeUtil.TimestampToDateTime(seconds);

    /// <summary>
    /// The token expires 3600 seconds after issue: issuedAt 100 gives 3700. The same arguments
    /// describe an equal account, which tests rely on when comparing.
    /// </summary>
    public static AccountDetails Account(long installId, long issuedAt, string token = "session-token", long playerId = 20000001000) => new()
    {
        InstallCredentials = new InstallCredentials(installId, "install-secret-" + installId),
        GameAccount = new GameAccount(true, 7, new Dictionary<Snid, Wid>(), new Pid(playerId)),
        WisToken = new WisToken(token, At(issuedAt), At(issuedAt + 3600), new HashSet<AuthenticationMethod>()),
    };

    public static SsoToken Sso(string token, long issuedAt) => new(token, At(issuedAt), new HashSet<AuthenticationMethod> { AuthenticationMethod.GooglePlayGames });

    public static UserAccount User(long id) => new(new Wid(id), "player", null, null, null);

    public AccountStorePreferences Store() => new(Preferences, AppId, AccountStorePreferences.DefaultPreferencesKey, Keystore);

    public void Dispose()
    {
        if (Directory.Exists(KeyFolder)) Directory.Delete(KeyFolder, true);
    }
}
