/*
 * Remembers signed-in accounts and finds the one with the newest session token. Reads go through
 * ReadList, which returns just the entries that have install credentials and a session token; the
 * null-forgiving accesses below depend on that filter. Save and Delete build a new array from the
 * filtered list, so an entry that ReadList skipped is gone after the next write. The store
 * operations check isDisposed before they touch the list, and a store whose constructor checks
 * failed has no list, reads as empty and ignores writes.
 */
using Platform.ProtectedStorage;
using Wevra.Authentication.Impl;
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;

namespace Wevra.Authentication;

/// <summary>
/// Keeps the account list as one JSON array under "{base key}_{app id}" of the preferences, sealed with the
/// device's protected storage (the records hold install secrets and session tokens). Every operation reads the
/// whole list and every write stores it whole. Main thread only.
/// </summary>
public partial class AccountStorePreferences : AccountStoreBase
{
    public const string DefaultPreferencesKey = "wevra_accounts_v2";

    private readonly ProtectedJsonArray? list;
    private bool isDisposed;

    public AccountStorePreferences(PreferencesBase? preferences, string? appId)
        : this(preferences, appId, DefaultPreferencesKey)
    {
    }

    public AccountStorePreferences(PreferencesBase? preferences, string? appId, string? preferencesKey)
        : this(preferences, appId, preferencesKey, DeviceKeystore.Current)
    {
    }

    public AccountStorePreferences(PreferencesBase? preferences, string? appId, string? preferencesKey, IProtectedStorage protectedStorage)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(preferences, "preferences");
        checks.NotNullOrEmpty(appId, "appId");
        checks.NotNullOrEmpty(preferencesKey, "preferencesKey");
        if (!checks.IsSuccessful) return;
        list = new ProtectedJsonArray(preferences!, protectedStorage, preferencesKey!, appId!);
    }

    /// <summary>The preference key the list is kept under; null when the constructor's checks failed.</summary>
    public string? PreferencesKey => list?.Key;

    public override IReadOnlyList<AccountDetails>? GetAccounts()
    {
        if (!Usable(nameof(GetAccounts))) return null;
        return ReadList().AsReadOnly();
    }

    public override AccountDetails? GetLastUsedAccount()
    {
        if (!Usable(nameof(GetLastUsedAccount))) return null;
        var accounts = ReadList();
        if (accounts.Count == 0) return null;
        var held = accounts[0];
        for (var i = 1; i < accounts.Count; i++)
        {
            // A strictly later time wins, so on equal times the account nearer the start of the
            // list is kept: issue times 5, 9, 9 give the second account.
            if (accounts[i].WisToken!.IssuedAt > held.WisToken!.IssuedAt) held = accounts[i];
        }

        return held;
    }

    public override void Save(AccountDetails? accountDetails)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(accountDetails, "accountDetails");
        // The null-conditional access lets a null accountDetails fail this check as well, instead
        // of throwing before IsSuccessful is tested.
        checks.NotNull(accountDetails?.InstallCredentials, "accountDetails.InstallCredentials");
        checks.False(isDisposed, "AccountStorePreferences was already disposed when calling Save()");
        if (!checks.IsSuccessful || list is null) return;

        // The install identifier alone decides which stored record is replaced; the session token
        // takes no part in the match.
        var id = accountDetails!.InstallCredentials!.Identifier;
        var json = new JsonFragment(false);
        var accounts = ReadList();
        json.ArrayBegin(accounts.Count + 1);
        var written = false;
        foreach (var stored in accounts)
        {
            var same = stored.InstallCredentials!.Identifier == id;
            json.Write(same ? accountDetails.ToJson() : stored.ToJson());
            // With stored identifiers 3, 7, 9, saving 7 writes 3, the new 7, 9 in the same order;
            // saving 4 writes 3, 7, 9 and then 4. If several stored accounts carry the identifier,
            // each is replaced by the new record.
            written |= same;
        }

        if (!written) json.Write(accountDetails.ToJson());
        json.ArrayEnd();
        list.Write(json);
    }

    public override void Delete(long deviceId)
    {
        if (!Usable(nameof(Delete)) || list is null) return;
        var json = new JsonFragment(false);
        var accounts = ReadList();
        json.ArrayBegin(accounts.Count);
        foreach (var stored in accounts)
        {
            // If no account has the identifier, the same accounts are written again. If the last
            // one goes, an empty array is written, unlike DeleteAll, which calls Delete on the
            // list itself.
            if (stored.InstallCredentials!.Identifier != deviceId) json.Write(stored.ToJson());
        }

        json.ArrayEnd();
        list.Write(json);
    }

    public override void DeleteAll()
    {
        if (!Usable(nameof(DeleteAll)) || list is null) return;
        list.Delete();
    }

    protected override void Dispose(bool disposing)
    {
        // A repeated Dispose ends here, so the held list is not sealed a second time.
        if (!disposing || isDisposed) return;
        // The last chance for a list held for the run while sealing failed.
        list?.SealHeld();
        isDisposed = true;
    }

    /// <summary>
    /// Preconditions.False yields true when its condition is false, so this is true until disposal.
    /// The operation name only fills the message.
    /// </summary>
    private bool Usable(string operation) =>
        Preconditions.False(isDisposed, "AccountStorePreferences was already disposed when calling {0}()", operation);
}
