/*
 * Changes one entry by rewriting the whole list: Save and Delete read the entries through
 * ReadList, build a fresh JSON array of those to keep and hand it to the ProtectedJsonArray. The
 * operations share that list object and the disposed flag; after Dispose they fail their
 * precondition check and change nothing, and Get returns null. A store whose constructor arguments
 * failed their checks has no list, so it reads as empty and ignores writes.
 */
using Platform.ProtectedStorage;
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Authentication.Impl;

/// <summary>
/// The entries as one JSON array under "{base key}_{app id}" of the preferences, sealed with the device's
/// protected storage. An entry replaces the one of the same user account in place, else goes to the end.
/// </summary>
public class SsoTokenStorePreferences : SsoTokenStoreBase
{
    public const string DefaultPreferencesKey = "wevra_sso_tokens_v2";

    private readonly ProtectedJsonArray? list;
    private bool disposed;

    public SsoTokenStorePreferences(PreferencesBase? preferences, string? appId)
        : this(preferences, appId, DefaultPreferencesKey)
    {
    }

    public SsoTokenStorePreferences(PreferencesBase? preferences, string? appId, string? preferencesKey)
        : this(preferences, appId, preferencesKey, DeviceKeystore.Current)
    {
    }

    public SsoTokenStorePreferences(PreferencesBase? preferences, string? appId, string? preferencesKey, IProtectedStorage protectedStorage)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(preferences, "preferences");
        checks.NotNullOrEmpty(appId, "appId");
        checks.NotNullOrEmpty(preferencesKey, "preferencesKey");
        if (!checks.IsSuccessful) return;
        list = new ProtectedJsonArray(preferences!, protectedStorage, preferencesKey!, appId!);
    }

    public override IReadOnlyList<SsoTokenInfo?>? Get()
    {
        if (!Preconditions.False(disposed, "SsoTokenStorePreferences was already disposed when calling Get()")) return null;
        // Read anew on each call, so a list already handed out does not follow later saves. It can
        // hold null where SsoTokenInfo.Parse gave null.
        return ReadList().AsReadOnly();
    }

    public override void Save(SsoTokenInfo? ssoTokenInfo)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(ssoTokenInfo, "ssoTokenInfo");
        checks.False(disposed, "SsoTokenStorePreferences was already disposed when calling Save()");
        if (!checks.IsSuccessful || list is null) return;
        var id = ssoTokenInfo!.UserAccount?.Id;
        var entries = ReadList();
        var json = new JsonFragment(false);
        // The upper limit: the old entries plus one appended. Fewer follow when an entry is
        // replaced or a null entry is dropped.
        json.ArrayBegin(entries.Count + 1);
        var written = false;
        foreach (var entry in entries)
        {
            // The test for a user account keeps an entry without one from matching a new token
            // that also lacks one, where both ids would be null.
            var same = entry?.UserAccount is not null && entry.UserAccount.Id == id;
            if (same) json.Write(ssoTokenInfo.ToJson());
            else if (entry is not null) json.Write(entry.ToJson());
            // Stays true after the first match, so the new token is not appended as well. With
            // accounts A, B, C, saving B gives A, new B, C; saving D gives A, B, C, D.
            written |= same;
        }

        if (!written) json.Write(ssoTokenInfo.ToJson());
        json.ArrayEnd();
        list.Write(json);
    }

    public override void Delete(Wid wevraAccountId)
    {
        if (!Preconditions.False(disposed, "SsoTokenStorePreferences was already disposed when calling Delete()") || list is null) return;
        var json = new JsonFragment(false);
        var entries = ReadList();
        json.ArrayBegin(entries.Count);
        foreach (var entry in entries)
        {
            // Null entries are dropped here too. An entry without a user account compares as null,
            // differs from the id and stays.
            if (entry is not null && entry.UserAccount?.Id != wevraAccountId) json.Write(entry.ToJson());
        }

        json.ArrayEnd();
        list.Write(json);
    }

    public override void DeleteAll()
    {
        if (!Preconditions.False(disposed, "SsoTokenStorePreferences was already disposed when calling DeleteAll()") || list is null) return;
        list.Delete();
    }

    protected override void Dispose(bool disposing)
    {
        // A repeated Dispose ends here and does not seal again.
        if (!disposing || disposed) return;
        // The last chance for a list held for the run while sealing failed.
        list?.SealHeld();
        disposed = true;
    }

    // Text that is not an array of entries is kept aside and reads as no entries.
    private List<SsoTokenInfo?> ReadList()
    {
        var entries = new List<SsoTokenInfo?>();
        list?.ReadEach(reader => entries.Add(SsoTokenInfo.Parse(reader)), (e, aside) =>
        {
            AuthenticationLog.Flow.Warn(e, "The stored single-sign-on entries are not a JSON array of entries; they are kept under '{0}'", aside);
            // Entries parsed before the bad text are discarded, so callers get either the whole
            // list or an empty one.
            entries.Clear();
        });
        return entries;
    }
}
