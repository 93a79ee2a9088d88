using Platform.Android;
using Wevra.Authentication;
using Wevra.Authentication.Impl;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Identity;

/// <summary>The single-token view over the device's cross-app store, the do-nothing store and the preferences store.</summary>
public sealed class SsoTokenStoreTests : LoggingTest
{
    private readonly AndroidRuntime _runtime = AndroidRuntime.Install();
    private readonly AccountFixtures _f = new();

    public override void Dispose()
    {
        AndroidRuntime.Reset();
        _f.Dispose();
        base.Dispose();
    }

    private static SsoTokenInfo Entry(long user, string token, long issuedAt) => new(AccountFixtures.User(user), AccountFixtures.Sso(token, issuedAt));

    [Fact]
    public void View_GivesTheNewestToken_AndOnEqualTimesTheFirstListed_WithAnotherAppsEntries()
    {
        using var view = new SingularSsoTokenStoreWrappingMultiple(new SsoTokenStoreAndroid());
        _runtime.SsoStore.WriteFromOtherApp(Entry(1, "old", 100).ToJson().ToString());
        _runtime.SsoStore.WriteFromOtherApp(Entry(2, "new", 200).ToJson().ToString());
        _runtime.SsoStore.WriteFromOtherApp(Entry(3, "tie", 200).ToJson().ToString());

        Assert.Equal("new", view.Get()!.SsoToken!.Token);
    }

    [Fact]
    public void Save_ThroughTheView_ClearsWhatItMay_ThenWritesTheEntryInThePluginsForm()
    {
        using var view = new SingularSsoTokenStoreWrappingMultiple(new SsoTokenStoreAndroid());
        _runtime.SsoStore.WriteFromOtherApp(Entry(1, "mine", 100).ToJson().ToString());
        var kept = Entry(2, "kept", 50).ToJson().ToString();
        _runtime.SsoStore.WriteFromOtherApp(kept, removable: false);
        var saved = Entry(3, "saved", 300);
        view.Save(saved);

        Assert.Equal([kept, saved.ToJson().ToString()], _runtime.SsoStore.Entries);
        Assert.Equal(saved, view.Get());
        view.Delete();
        Assert.Equal([kept], _runtime.SsoStore.Entries);
    }

    [Fact]
    public void AndroidStore_ReadsAnEmptyEntryAsNull_AndAFailingReadKeepsWhatItRead()
    {
        using var store = new SsoTokenStoreAndroid();
        _runtime.SsoStore.WriteFromOtherApp("");
        _runtime.SsoStore.WriteFromOtherApp(Entry(1, "t", 1).ToJson().ToString());
        var entries = store.Get()!;
        Assert.Null(entries[0]);
        Assert.Equal("t", entries[1]!.SsoToken!.Token);

        _runtime.Throw(SsoStorePlugin.EntryClassName, "toJson", new JavaException("java.lang.RuntimeException", "broken entry"));
        Assert.Empty(store.Get()!);
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Error && l.Message == "native operation failed during Get");
    }

    [Fact]
    public void AndroidStore_WithoutThePlugin_ActsEmpty_LogsEveryCall_AndNeverThrows()
    {
        _runtime.SsoStore.FailOn("<init>");
        var store = new SsoTokenStoreAndroid();
        Assert.Empty(store.Get()!);
        store.Save(Entry(1, "t", 1));
        store.Delete(new Wid(1));
        store.DeleteAll();
        store.Dispose();

        var failures = Capture.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();
        Assert.Equal(["native operation failed during GetNativeTokenStore", "native operation failed during Get", "native operation failed during Save",
            "native operation failed during Delete", "native operation failed during DeleteAll", "native operation failed during Dispose"], failures);
        Assert.Null(store.Get());
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Trace && l.Message == "Get Error - Disposed already");
    }

    [Fact]
    public void AndroidStore_Dispose_ClosesTheStore_AndReleasesItsHandles()
    {
        var before = _runtime.LiveHandles;
        var store = new SsoTokenStoreAndroid();
        Assert.Equal(1, _runtime.SsoStore.OpenStores);
        store.Dispose();
        Assert.Equal(0, _runtime.SsoStore.OpenStores);
        Assert.Equal(before, _runtime.LiveHandles);
    }

    [Fact]
    public void WithSsoDisabled_TheViewNeverHoldsAnEntry()
    {
        using var view = new SingularSsoTokenStoreWrappingMultiple(new SsoTokenStoreNoOp());
        view.Save(Entry(1, "t", 1));
        view.Delete();
        Assert.Null(view.Get());
    }

    [Fact]
    public void ViewWithoutAStore_AndADisposedView_AnswerNothingWithoutFailing()
    {
        var empty = new SingularSsoTokenStoreWrappingMultiple(null);
        Assert.Null(empty.Get());
        empty.Save(Entry(1, "t", 1));
        empty.Delete();

        var multi = new SsoTokenStoreNoOp();
        var view = new SingularSsoTokenStoreWrappingMultiple(multi);
        view.Dispose();
        Assert.Null(view.Get());
        Assert.Contains(PreconditionLines, l => l.Contains("SingularSsoTokenStoreWrappingMultiple was already disposed when calling Get()"));
    }

    [Fact]
    public void PreferencesStore_ReplacesTheSameUserInPlace_AppendsANewOne_AndSealsTheList()
    {
        var store = new SsoTokenStorePreferences(_f.Preferences, AccountFixtures.AppId, SsoTokenStorePreferences.DefaultPreferencesKey, _f.Keystore);
        store.Save(Entry(1, "a", 1));
        store.Save(Entry(2, "b", 2));
        store.Save(Entry(1, "a2", 3));

        Assert.Equal(["a2", "b"], store.Get()!.Select(e => e!.SsoToken!.Token!).ToArray());
        // Quoted: a plain JSON list would hold "a2" with its quotes, which sealed base64 text never does.
        Assert.DoesNotContain("\"a2\"", _f.Preferences.GetString("wevra_sso_tokens_v2_app-7"));
        store.Delete(new Wid(1));
        Assert.Equal(["b"], store.Get()!.Select(e => e!.SsoToken!.Token!).ToArray());
        store.DeleteAll();
        Assert.Empty(store.Get()!);
    }

    [Fact]
    public void PreferencesStore_StoredTextBrokenAfterAnEntry_IsKeptAside_ReadsAsNoEntries_AndTheStoreGoesOn()
    {
        const string key = "wevra_sso_tokens_v2_app-7";
        var text = "[" + Entry(1, "a", 1).ToJson() + ",{\"sso_token\":";
        _f.Preferences.SetString(key, text);
        var store = new SsoTokenStorePreferences(_f.Preferences, AccountFixtures.AppId, SsoTokenStorePreferences.DefaultPreferencesKey, _f.Keystore);

        Assert.Empty(store.Get()!);
        var aside = key + ProtectedPreferences.SetAsideSuffix;
        Assert.StartsWith(ProtectedPreferences.Marker, _f.Preferences.GetString(aside));
        Assert.Equal(text, new ProtectedPreferences(_f.Preferences, _f.Keystore).Read(aside));
        store.Save(Entry(2, "b", 2));
        Assert.Equal(["b"], store.Get()!.Select(e => e!.SsoToken!.Token!).ToArray());
    }

    [Fact]
    public void Info_TextLeavesTheTokenOut_JsonRoundTrips_AndMissingPartsLeaveItEmpty()
    {
        var entry = Entry(5, "sso-secret", 10);
        Assert.DoesNotContain("sso-secret", entry.ToString());
        Assert.Equal(entry, SsoTokenInfo.Parse(entry.ToJson().ToString()));
        Assert.Equal(entry.GetHashCode(), SsoTokenInfo.Parse(entry.ToJson().ToString())!.GetHashCode());
        Assert.Null(SsoTokenInfo.Parse(""));

        var broken = new SsoTokenInfo(AccountFixtures.User(1), null);
        Assert.Null(broken.UserAccount);
        Assert.Equal("{}", broken.ToJson().ToString());
        Assert.Null(new SsoTokenInfo(null, AccountFixtures.Sso("t", 1)).SsoToken);
    }

    public static TheoryData<string, SsoTokenInfo, bool> Comparisons => new()
    {
        { "same parts", Entry(1, "t", 10), true },
        { "another token", Entry(1, "u", 10), false },
        { "another issue time", Entry(1, "t", 12), false },
        { "another user", Entry(2, "t", 10), false },
        { "no parts", new SsoTokenInfo(null, null), false },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void Info_EqualsOnlyWithTheSameUserAndToken(string _, SsoTokenInfo other, bool equal)
    {
        var entry = Entry(1, "t", 10);
        Assert.Equal(equal, entry.Equals(other));
        Assert.Equal(equal, entry.Equals((object)other));
        Assert.Equal(equal, other.Equals(entry));
        if (equal) Assert.Equal(entry.GetHashCode(), other.GetHashCode());
        Assert.False(entry.Equals((object)entry.ToString()));
        Assert.False(entry.Equals(null));
    }

    [Fact]
    public void Info_ParsesAJsonNullAsNoEntry_AndSkipsAnUnknownKeyWithALine()
    {
        Assert.Null(SsoTokenInfo.Parse("null"));
        Assert.Null(SsoTokenInfo.Parse((Wevra.Core.JsonUtil.JsonReader?)null));
        var entry = Entry(3, "t", 5);
        var text = entry.ToJson().ToString().Insert(1, "\"legacy\":{\"x\":[1]},");

        Assert.Equal(entry, SsoTokenInfo.Parse(text));
        Assert.Contains(Capture.Lines, l => l.Name == "Wevra.Authentication.AuthenticationFlow" && l.Level == LogLevel.Info
            && l.Message.StartsWith("Unknown key 'legacy' in parsing SsoTokenInfo", StringComparison.Ordinal));
    }

    [Fact]
    public void View_OfOneEntry_GivesIt_AndAmongSeveral_PassesOverEntriesWithoutAToken()
    {
        var store = new ListedStore();
        using var view = new SingularSsoTokenStoreWrappingMultiple(store);
        var tokenless = SsoTokenInfo.Parse("{\"user_account\":" + AccountFixtures.User(4).ToJson() + "}")!;
        store.Entries.Add(tokenless);
        Assert.Same(tokenless, view.Get());

        store.Entries.Insert(0, null);
        store.Entries.Add(Entry(5, "only", 1));
        Assert.Equal("only", view.Get()!.SsoToken!.Token);
    }

    [Fact]
    public void DisposedView_TouchesTheWrappedStoreNoMore_AndDisposesItOnce()
    {
        var store = new ListedStore();
        var view = new SingularSsoTokenStoreWrappingMultiple(store);
        view.Save(Entry(1, "t", 1));
        view.Dispose();
        view.Dispose();
        view.Save(Entry(2, "u", 2));
        view.Delete();

        Assert.Equal(1, store.Disposals);
        Assert.Equal(1, store.Saves);
        Assert.Equal(1, store.DeleteAlls);
        Assert.Contains(PreconditionLines, l => l.Contains("SingularSsoTokenStoreWrappingMultiple was already disposed when calling Save()"));
        Assert.Contains(PreconditionLines, l => l.Contains("SingularSsoTokenStoreWrappingMultiple was already disposed when calling Delete()"));
    }

    [Fact]
    public void DisposedAndroidStore_MakesNoNativeCall_AndSaysSoAtTrace()
    {
        var store = new SsoTokenStoreAndroid();
        store.Dispose();
        store.Save(Entry(1, "t", 1));
        store.Delete(new Wid(1));
        store.DeleteAll();
        store.Dispose();

        Assert.Empty(_runtime.SsoStore.Entries);
        Assert.DoesNotContain(Capture.Lines, l => l.Level == LogLevel.Error && l.Name.EndsWith(nameof(SsoTokenStoreAndroid), StringComparison.Ordinal));
        Assert.Equal(["Save Error - Preconditions failure", "Delete Error - Disposed already", "DeleteAll Error - Disposed already"],
            Capture.Lines.Where(l => l.Level == LogLevel.Trace && l.Name.EndsWith(nameof(SsoTokenStoreAndroid), StringComparison.Ordinal)).Select(l => l.Message));
    }

    [Fact]
    public void PreferencesStore_RewritesAnEntryWithoutAUser_DropsANullOne_AndKeepsItOnDelete()
    {
        const string key = "wevra_sso_tokens_v2_app-7";
        var tokenless = "{\"sso_token\":" + AccountFixtures.Sso("orphan", 1).ToJson() + "}";
        _f.Preferences.SetString(key, "[null," + tokenless + "]");
        var store = new SsoTokenStorePreferences(_f.Preferences, AccountFixtures.AppId, SsoTokenStorePreferences.DefaultPreferencesKey, _f.Keystore);
        Assert.Equal(2, store.Get()!.Count);

        store.Save(Entry(1, "a", 2));
        Assert.Equal(["orphan", "a"], store.Get()!.Select(e => e!.SsoToken!.Token!).ToArray());
        store.Delete(new Wid(1));
        Assert.Equal(["orphan"], store.Get()!.Select(e => e!.SsoToken!.Token!).ToArray());
        Assert.False(_f.Preferences.IsChanged);
    }

    [Fact]
    public void PreferencesStore_Disposed_RefusesEveryOperation_AndABrokenConstructionActsEmpty()
    {
        var store = new SsoTokenStorePreferences(_f.Preferences, AccountFixtures.AppId, SsoTokenStorePreferences.DefaultPreferencesKey, _f.Keystore);
        store.Save(Entry(1, "a", 1));
        store.Dispose();
        Assert.Null(store.Get());
        store.Save(Entry(2, "b", 2));
        store.Delete(new Wid(1));
        store.DeleteAll();
        var reopened = new SsoTokenStorePreferences(_f.Preferences, AccountFixtures.AppId, SsoTokenStorePreferences.DefaultPreferencesKey, _f.Keystore);
        Assert.Equal(["a"], reopened.Get()!.Select(e => e!.SsoToken!.Token!).ToArray());
        foreach (var operation in new[] { "Get", "Save", "Delete", "DeleteAll" })
        {
            Assert.Contains(PreconditionLines, l => l.Contains($"SsoTokenStorePreferences was already disposed when calling {operation}()"));
        }

        var broken = new SsoTokenStorePreferences(null, "", null, _f.Keystore);
        Assert.Empty(broken.Get()!);
        broken.Save(Entry(1, "a", 1));
        broken.Delete(new Wid(1));
        broken.DeleteAll();
        Assert.Empty(broken.Get()!);
        foreach (var name in new[] { "preferences", "appId", "preferencesKey" }) Assert.Contains(PreconditionLines, l => l.EndsWith(" " + name, StringComparison.Ordinal));
    }

    /// <summary>A multi-token store over a plain list that counts what the view asks of it.</summary>
    private sealed class ListedStore : SsoTokenStoreBase
    {
        public List<SsoTokenInfo?> Entries { get; } = new();

        public int Saves { get; private set; }

        public int DeleteAlls { get; private set; }

        public int Disposals { get; private set; }

        public override IReadOnlyList<SsoTokenInfo?> Get() => Entries.ToArray();

        public override void Save(SsoTokenInfo? ssoTokenInfo)
        {
            Saves++;
            Entries.Add(ssoTokenInfo);
        }

        public override void Delete(Wid wevraAccountId) => Entries.RemoveAll(e => e?.UserAccount?.Id == wevraAccountId);

        public override void DeleteAll()
        {
            DeleteAlls++;
            Entries.Clear();
        }

        protected override void Dispose(bool disposing) => Disposals++;
    }
}
