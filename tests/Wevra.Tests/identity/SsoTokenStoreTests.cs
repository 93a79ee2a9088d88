/*
 * Tests how single sign-on tokens are stored and read: in the Android plug-in's cross-app store,
 * in sealed preferences, and through a view that reduces a multi-token store to one token. The
 * Android tests run on a fake Java runtime whose classes can be made to throw or answer null, and
 * they compare log lines, entries and live handles. The preferences tests often reopen the store
 * or read the raw text, so that they see what was written. The view is also run over ListedStore,
 * which counts the calls it receives.
 */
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
    /// <summary>
    /// Installed as shared state before the test body runs, since stores connect to it in their
    /// constructor; Dispose resets it for the next test.
    /// </summary>
    private readonly AndroidRuntime _runtime = AndroidRuntime.Install();
    private readonly AccountFixtures _f = new();

    public override void Dispose()
    {
        AndroidRuntime.Reset();
        _f.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The issue time is what the view orders by, so tests choose it to make an entry older, newer
    /// or tied.
    /// </summary>
    private static SsoTokenInfo Entry(long user, string token, long issuedAt) => new(AccountFixtures.User(user), AccountFixtures.Sso(token, issuedAt));

    [Fact]
    public void View_GivesTheNewestToken_AndOnEqualTimesTheFirstListed_WithAnotherAppsEntries()
    {
        using var view = new SingularSsoTokenStoreWrappingMultiple(new SsoTokenStoreAndroid());
        _runtime.SsoStore.WriteFromOtherApp(Entry(1, "old", 100).ToJson().ToString());
        _runtime.SsoStore.WriteFromOtherApp(Entry(2, "new", 200).ToJson().ToString());
        // Ties with "new" at 200. The entry listed first wins, so a later one replaces it only
        // when strictly newer.
        _runtime.SsoStore.WriteFromOtherApp(Entry(3, "tie", 200).ToJson().ToString());

        Assert.Equal("new", view.Get()!.SsoToken!.Token);
    }

    [Fact]
    public void Save_ThroughTheView_ClearsWhatItMay_ThenWritesTheEntryInThePluginsForm()
    {
        using var view = new SingularSsoTokenStoreWrappingMultiple(new SsoTokenStoreAndroid());
        _runtime.SsoStore.WriteFromOtherApp(Entry(1, "mine", 100).ToJson().ToString());
        var kept = Entry(2, "kept", 50).ToJson().ToString();
        // An entry the app may not remove. It outlives both the clearing done by Save and the
        // later Delete, but at time 50 it is never the newest next to the saved one.
        _runtime.SsoStore.WriteFromOtherApp(kept, removable: false);
        var saved = Entry(3, "saved", 300);
        view.Save(saved);

        // "mine" has been cleared and the new entry comes after the kept one, in exactly the text
        // that ToJson gives.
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
        // The empty entry keeps its place as null, so the positions match those of the native
        // list.
        Assert.Null(entries[0]);
        Assert.Equal("t", entries[1]!.SsoToken!.Token);

        // The failure strikes at the first conversion, so nothing has been read yet and the result
        // is empty, not null.
        _runtime.Throw(SsoStorePlugin.EntryClassName, "toJson", new JavaException("java.lang.RuntimeException", "broken entry"));
        Assert.Empty(store.Get()!);
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Error && l.Message == "native operation failed during Get");
    }

    /// <summary>
    /// Sizes 0, 1 and 3 are tried against a list that fails past its end, and 0 and 3 against one
    /// that answers there. In the second case an extra read raises no error and would show only as
    /// a surplus entry or call.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(0, true)]
    [InlineData(3, true)]
    public void AndroidStore_ReadsTheIndicesBelowTheReportedSize_AndNoFurther(int size, bool listAnswersPastItsEnd)
    {
        for (var i = 0; i < size; i++) _runtime.SsoStore.WriteFromOtherApp(Entry(i + 1, "t" + i, i).ToJson().ToString());
        if (listAnswersPastItsEnd) AnswerPastTheEnd(Entry(9, "past", 9));
        using var store = new SsoTokenStoreAndroid();
        // Forgets the calls made while connecting, so the count below covers only Get.
        _runtime.ClearCalls();

        var entries = store.Get()!;

        Assert.Equal(Enumerable.Range(0, size).Select(i => "t" + i), entries.Select(e => e!.SsoToken!.Token));
        // With size 3 the store may ask for indices 0, 1 and 2; a fourth call at index 3 would
        // break the count.
        Assert.Equal(size, _runtime.Calls.Count(c => c.Kind == JavaCallKind.CallMethod && c.ClassName == SsoStorePlugin.ListClassName && c.Member == "get"));
        // Reading must not end by running into an error, which would leave a line at Warn or
        // above.
        Assert.DoesNotContain(Capture.Lines, l => l.Level >= LogLevel.Warn);
    }

    // The default list fails one past its end, as a Java list does; this one answers there with another entry.
    private void AnswerPastTheEnd(SsoTokenInfo extra)
    {
        var list = _runtime.FindClassModel(SsoStorePlugin.ListClassName)!;
        // Held before the replacement, so that the new get can pass ordinary indices on without
        // calling itself.
        var get = list.Methods["get"];
        var size = list.Methods["size"];
        var parse = _runtime.FindClassModel(SsoStorePlugin.EntryClassName)!.StaticMethods["Parse"];
        // Only the index equal to the current size is answered with the extra entry; size is asked
        // at each call, so the limit follows the list.
        list.Methods["get"] = (self, args) => args is [int i] && i == (int)size(self, [])! ? parse([extra.ToJson().ToString()]) : get(self, args);
    }

    /// <summary>
    /// One scripted native failure: how to cause it, which operation to run, the operations
    /// expected to log a failure, in order, and the tokens expected from Get. Read stays null for
    /// operations that return nothing.
    /// </summary>
    private sealed record NativeFailure(Action<AndroidRuntime> Script, string Operation, string[] Failures, string?[]? Read = null);

    private static JavaException Raised(string javaClass) => new(javaClass, "scripted");

    /// <summary>
    /// Connecting happens in the constructor, so a failure there is logged as GetNativeTokenStore
    /// before the operation logs its own. "no current activity", for example, expects two lines and
    /// an empty read, while "get throws" has a working connection and expects only one.
    /// </summary>
    private static readonly Dictionary<string, NativeFailure> NativeFailures = new()
    {
        ["store class not found"] = new(r => r.Throw(SsoStorePlugin.StoreClassName, "<class>", Raised("java.lang.ClassNotFoundException")),
            "Get", ["GetNativeTokenStore", "Get"], []),
        ["player class not found"] = new(r => r.Throw(AndroidRuntime.PlayerClassName, "<class>", Raised("java.lang.ClassNotFoundException")),
            "Get", ["GetNativeTokenStore", "Get"], []),
        ["no current activity"] = new(r => r.FindClassModel(AndroidRuntime.PlayerClassName)!.StaticFields["currentActivity"] = null,
            "Get", ["GetNativeTokenStore", "Get"], []),
        ["no application context"] = new(r => r.FindClassModel("android.content.ContextWrapper")!.Methods["getApplicationContext"] = (_, _) => null,
            "Get", ["GetNativeTokenStore", "Get"], []),
        ["application context throws"] = new(r => r.Throw("android.content.ContextWrapper", "getApplicationContext", Raised("java.lang.SecurityException")),
            "Get", ["GetNativeTokenStore", "Get"], []),
        // The store itself connected, so reading still works; only writing needs the entry class.
        ["entry class not found, read"] = new(r => r.Throw(SsoStorePlugin.EntryClassName, "<class>", Raised("java.lang.ClassNotFoundException")),
            "Get", ["GetNativeTokenStore"], ["one", "two"]),
        ["entry class not found, save"] = new(r => r.Throw(SsoStorePlugin.EntryClassName, "<class>", Raised("java.lang.ClassNotFoundException")),
            "Save", ["GetNativeTokenStore", "Save"]),
        ["get throws"] = new(r => r.SsoStore.FailOn("get"), "Get", ["Get"], []),
        ["get answers no list"] = new(r => r.FindClassModel(SsoStorePlugin.StoreClassName)!.Methods["get"] = (_, _) => null, "Get", ["Get"], []),
        ["size throws"] = new(r => r.Throw(SsoStorePlugin.ListClassName, "size", Raised("java.lang.RuntimeException")), "Get", ["Get"], []),
        ["second element is null"] = new(r =>
        {
            var list = r.FindClassModel(SsoStorePlugin.ListClassName)!;
            // Index 0 still goes to the list's own get, so the first entry is read before the null
            // at index 1 ends the loop. The expected result is therefore "one" alone.
            var get = list.Methods["get"];
            list.Methods["get"] = (self, args) => args is [1] ? null : get(self, args);
        }, "Get", ["Get"], ["one"]),
        // No text reads as no entry, as an empty one does: not a failure.
        ["element text is null"] = new(r => r.FindClassModel(SsoStorePlugin.JsonClassName)!.Methods["toString"] = (_, _) => null, "Get", [], [null, null]),
        ["Parse throws"] = new(r => r.SsoStore.FailOn("Parse"), "Save", ["Save"]),
        ["Parse answers no entry"] = new(r => r.FindClassModel(SsoStorePlugin.EntryClassName)!.StaticMethods["Parse"] = _ => null, "Save", ["Save"]),
        ["save throws"] = new(r => r.SsoStore.FailOn("save"), "Save", ["Save"]),
        ["delete throws"] = new(r => r.SsoStore.FailOn("delete"), "Delete", ["Delete"]),
        ["deleteAll throws"] = new(r => r.SsoStore.FailOn("deleteAll"), "DeleteAll", ["DeleteAll"]),
        ["close throws"] = new(r => r.SsoStore.FailOn("close"), "Dispose", ["Dispose"]),
    };

    /// <summary>
    /// Only the names are passed as theory data; the delegates stay in the table and are looked up
    /// by name.
    /// </summary>
    public static TheoryData<string> NativeFailureNames() => new(NativeFailures.Keys);

    [Theory]
    [MemberData(nameof(NativeFailureNames))]
    public void AndroidStore_FailingNativeCall_EndsTheOperationWithItsLine_LosesNoEntry_AndReleasesEveryHandle(string name)
    {
        var failure = NativeFailures[name];
        var seeded = new[] { Entry(1, "one", 1).ToJson().ToString(), Entry(2, "two", 2).ToJson().ToString() };
        // Seeded before the failure is scripted, so that it can affect only the store under test.
        foreach (var json in seeded) _runtime.SsoStore.WriteFromOtherApp(json);
        // The baseline is taken before the store exists, so the final comparison covers
        // connecting, the operation and closing.
        var handlesBefore = _runtime.LiveHandles;
        // Has to precede construction, because several of the failures hit the connection itself.
        failure.Script(_runtime);

        var store = new SsoTokenStoreAndroid();
        var read = Run(store, failure.Operation);

        // Copied to an array before the final Dispose, whose own line on an unconnected store
        // would otherwise be counted. Warnings are included, so an unexpected one fails the
        // comparison.
        var errors = Capture.Lines.Where(l => l.Level >= LogLevel.Warn).ToArray();
        Assert.Equal(failure.Failures.Select(f => "native operation failed during " + f), errors.Select(l => l.Message));
        Assert.All(errors, l =>
        {
            Assert.Equal(LogLevel.Error, l.Level);
            Assert.EndsWith(nameof(SsoTokenStoreAndroid), l.Name, StringComparison.Ordinal);
            Assert.NotNull(l.Exception);
        });
        Assert.Equal(failure.Read, read);
        // Both seeded entries survive, also when the failing operation was a save or a delete.
        Assert.Equal(seeded, _runtime.SsoStore.Entries);

        // The "close throws" row has already disposed of the store, so this second call must do no
        // harm; in the other rows it is the call that releases the handles.
        store.Dispose();
        Assert.Equal(handlesBefore, _runtime.LiveHandles);
    }

    /// <summary>
    /// Runs the named operation and returns the tokens if it was Get, with null for an entry that
    /// has none. Other operations return null, matching the default of NativeFailure.Read.
    /// </summary>
    private static string?[]? Run(SsoTokenStoreAndroid store, string operation)
    {
        switch (operation)
        {
            case "Get":
                return store.Get()!.Select(e => e?.SsoToken?.Token).ToArray();
            case "Save":
                store.Save(Entry(3, "three", 3));
                break;
            case "Delete":
                store.Delete(new Wid(1));
                break;
            case "DeleteAll":
                store.DeleteAll();
                break;
            // Stands for "Dispose", the one remaining name in the table.
            default:
                store.Dispose();
                break;
        }

        return null;
    }

    [Fact]
    public void AndroidStore_WithoutThePlugin_ActsEmpty_LogsEveryCall_AndNeverThrows()
    {
        // The native store's constructor fails, so there is no connection for any later call to
        // use.
        _runtime.SsoStore.FailOn("<init>");
        var store = new SsoTokenStoreAndroid();
        Assert.Empty(store.Get()!);
        store.Save(Entry(1, "t", 1));
        store.Delete(new Wid(1));
        store.DeleteAll();
        store.Dispose();

        var failures = Capture.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();
        // One line per call, in call order and led by the failed connection: the store does not go
        // quiet after the first error.
        Assert.Equal(["native operation failed during GetNativeTokenStore", "native operation failed during Get", "native operation failed during Save",
            "native operation failed during Delete", "native operation failed during DeleteAll", "native operation failed during Dispose"], failures);
        // An unconnected store reads as an empty list, a disposed one as null, and the latter is
        // noted only at Trace.
        Assert.Null(store.Get());
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Trace && l.Message == "Get Error - Disposed already");
    }

    [Fact]
    public void AndroidStore_Dispose_ClosesTheStore_AndReleasesItsHandles()
    {
        var before = _runtime.LiveHandles;
        var store = new SsoTokenStoreAndroid();
        // The connection is opened by the constructor, not by the first read.
        Assert.Equal(1, _runtime.SsoStore.OpenStores);
        store.Dispose();
        Assert.Equal(0, _runtime.SsoStore.OpenStores);
        Assert.Equal(before, _runtime.LiveHandles);
    }

    [Fact]
    public void WithSsoDisabled_TheViewNeverHoldsAnEntry()
    {
        using var view = new SingularSsoTokenStoreWrappingMultiple(new SsoTokenStoreNoOp());
        // The do-nothing store drops the entry, so the view has nothing to find afterwards.
        view.Save(Entry(1, "t", 1));
        view.Delete();
        Assert.Null(view.Get());
    }

    [Fact]
    public void ViewWithoutAStore_AndADisposedView_AnswerNothingWithoutFailing()
    {
        // A view over no store is allowed and acts as though it were empty.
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
        // User 1 is already at index 0, so "a2" takes that place and "b" stays second.
        store.Save(Entry(1, "a2", 3));

        Assert.Equal(["a2", "b"], store.Get()!.Select(e => e!.SsoToken!.Token!).ToArray());
        // Quoted: a plain JSON list would hold "a2" with its quotes, which sealed base64 text never does.
        Assert.DoesNotContain("\"a2\"", _f.Preferences.GetString("wevra_sso_tokens_v2_app-7"));
        // Deletion goes by user id, not by token, so the entry is removed although its token has
        // been replaced.
        store.Delete(new Wid(1));
        Assert.Equal(["b"], store.Get()!.Select(e => e!.SsoToken!.Token!).ToArray());
        store.DeleteAll();
        Assert.Empty(store.Get()!);
    }

    // Several entries of one user account in the stored list: each takes the saved entry in its place, and no
    // further entry is appended however many copies there are.
    [Theory]
    [InlineData("1,2,1", "new,stored-1,new")]
    [InlineData("2,1,1,3", "stored-0,new,new,stored-3")]
    [InlineData("1,1,1", "new,new,new")]
    public void PreferencesStore_SaveOverSeveralEntriesOfTheUser_ReplacesEachInPlace_AndAppendsNone(string storedUsers, string expectedTokens)
    {
        var users = storedUsers.Split(',').Select(id => long.Parse(id, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // Put in as plain JSON, which the store reads as well as a sealed list. For "1,2,1" the
        // tokens are stored-0, stored-1 and stored-2; saving for user 1 replaces the first and the
        // third.
        _f.Preferences.SetString("wevra_sso_tokens_v2_app-7", "[" + string.Join(",", users.Select((user, i) => Entry(user, "stored-" + i, 10 + i).ToJson())) + "]");

        PreferencesStore().Save(Entry(1, "new", 50));

        // Read through a second store, so the result comes from the preferences and not from
        // anything the first one holds.
        var reread = PreferencesStore().Get()!;
        Assert.Equal(expectedTokens.Split(','), reread.Select(e => e!.SsoToken!.Token));
        // The order and number of users stay as they were; only tokens changed.
        Assert.Equal(users, reread.Select(e => e!.UserAccount!.Id.Value));
    }

    private SsoTokenStorePreferences PreferencesStore() =>
        new(_f.Preferences, AccountFixtures.AppId, SsoTokenStorePreferences.DefaultPreferencesKey, _f.Keystore);

    [Fact]
    public void PreferencesStore_StoredTextBrokenAfterAnEntry_IsKeptAside_ReadsAsNoEntries_AndTheStoreGoesOn()
    {
        const string key = "wevra_sso_tokens_v2_app-7";
        // A whole first entry followed by one that is cut off. The list is not read in part: the
        // good entry is not returned either.
        var text = "[" + Entry(1, "a", 1).ToJson() + ",{\"sso_token\":";
        _f.Preferences.SetString(key, text);
        var store = new SsoTokenStorePreferences(_f.Preferences, AccountFixtures.AppId, SsoTokenStorePreferences.DefaultPreferencesKey, _f.Keystore);

        Assert.Empty(store.Get()!);
        var aside = key + ProtectedPreferences.SetAsideSuffix;
        Assert.StartsWith(ProtectedPreferences.Marker, _f.Preferences.GetString(aside));
        // The text set aside is sealed, yet opens to the complete original, so nothing is lost by
        // going on with a new list.
        Assert.Equal(text, new ProtectedPreferences(_f.Preferences, _f.Keystore).Read(aside));
        store.Save(Entry(2, "b", 2));
        Assert.Equal(["b"], store.Get()!.Select(e => e!.SsoToken!.Token!).ToArray());
    }

    [Fact]
    public void Info_TextLeavesTheTokenOut_JsonRoundTrips_AndMissingPartsLeaveItEmpty()
    {
        var entry = Entry(5, "sso-secret", 10);
        // The text form may end up in a log, so it must not contain the token.
        Assert.DoesNotContain("sso-secret", entry.ToString());
        Assert.Equal(entry, SsoTokenInfo.Parse(entry.ToJson().ToString()));
        Assert.Equal(entry.GetHashCode(), SsoTokenInfo.Parse(entry.ToJson().ToString())!.GetHashCode());
        Assert.Null(SsoTokenInfo.Parse(""));

        // User and token belong together: if either is missing, the entry keeps neither and its
        // JSON is an empty object.
        var broken = new SsoTokenInfo(AccountFixtures.User(1), null);
        Assert.Null(broken.UserAccount);
        Assert.Equal("{}", broken.ToJson().ToString());
        Assert.Null(new SsoTokenInfo(null, AccountFixtures.Sso("t", 1)).SsoToken);
    }

    /// <summary>
    /// Each row is compared with user 1, token "t" and time 10, and all but the first differ in
    /// some part.
    /// </summary>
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
        // Asked in the other direction too, since equality has to be symmetric.
        Assert.Equal(equal, other.Equals(entry));
        // Hashes are compared only for equal entries; unequal ones may share a hash.
        if (equal) Assert.Equal(entry.GetHashCode(), other.GetHashCode());
        Assert.False(entry.Equals((object)entry.ToString()));
        Assert.False(entry.Equals(null));
    }

    [Fact]
    public void Info_ParsesAJsonNullAsNoEntry_AndSkipsAnUnknownKeyWithALine()
    {
        Assert.Null(SsoTokenInfo.Parse("null"));
        // The cast picks the overload that takes a reader, as a bare null would not say which one
        // is meant.
        Assert.Null(SsoTokenInfo.Parse((Wevra.Core.JsonUtil.JsonReader?)null));
        var entry = Entry(3, "t", 5);
        // Index 1 is just after the opening brace, so the unknown key comes first. Its value nests
        // an array in an object, and the parser has to skip all of it to reach the known keys.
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
        // Parsed and not constructed, because the constructor empties an entry that lacks a token,
        // while parsing keeps its user.
        var tokenless = SsoTokenInfo.Parse("{\"user_account\":" + AccountFixtures.User(4).ToJson() + "}")!;
        store.Entries.Add(tokenless);
        // A sole entry is handed back as it is, without a check for a token.
        Assert.Same(tokenless, view.Get());

        // The list is now null, an entry without a token, and one with a token. The view has to
        // pass over the first two without failing.
        store.Entries.Insert(0, null);
        store.Entries.Add(Entry(5, "only", 1));
        Assert.Equal("only", view.Get()!.SsoToken!.Token);
    }

    [Fact]
    public void DisposedView_TouchesTheWrappedStoreNoMore_AndDisposesItOnce()
    {
        var store = new ListedStore();
        var view = new SingularSsoTokenStoreWrappingMultiple(store);
        // This one call accounts for both counts below: the view clears the store with DeleteAll
        // and then saves.
        view.Save(Entry(1, "t", 1));
        view.Dispose();
        view.Dispose();
        view.Save(Entry(2, "u", 2));
        view.Delete();

        // The second Dispose does not reach the wrapped store, and the later Save and Delete leave
        // their counts at 1.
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
        // Exactly three lines: Save words its refusal differently from the two deletes, and the
        // repeated Dispose says nothing.
        Assert.Equal(["Save Error - Preconditions failure", "Delete Error - Disposed already", "DeleteAll Error - Disposed already"],
            Capture.Lines.Where(l => l.Level == LogLevel.Trace && l.Name.EndsWith(nameof(SsoTokenStoreAndroid), StringComparison.Ordinal)).Select(l => l.Message));
    }

    [Fact]
    public void PreferencesStore_RewritesAnEntryWithoutAUser_DropsANullOne_AndKeepsItOnDelete()
    {
        const string key = "wevra_sso_tokens_v2_app-7";
        // Parsed from text, an entry may have a token and no user, which the constructor would not
        // allow.
        var tokenless = "{\"sso_token\":" + AccountFixtures.Sso("orphan", 1).ToJson() + "}";
        _f.Preferences.SetString(key, "[null," + tokenless + "]");
        var store = new SsoTokenStorePreferences(_f.Preferences, AccountFixtures.AppId, SsoTokenStorePreferences.DefaultPreferencesKey, _f.Keystore);
        // Reading keeps the null as an entry of its own; it is dropped only when the list is next
        // written.
        Assert.Equal(2, store.Get()!.Count);

        store.Save(Entry(1, "a", 2));
        // The entry without a user matches nobody, so it is written back unchanged and the new one
        // is appended after it.
        Assert.Equal(["orphan", "a"], store.Get()!.Select(e => e!.SsoToken!.Token!).ToArray());
        store.Delete(new Wid(1));
        Assert.Equal(["orphan"], store.Get()!.Select(e => e!.SsoToken!.Token!).ToArray());
        // The store has already written its changes out, leaving nothing pending in the
        // preferences.
        Assert.False(_f.Preferences.IsChanged);
    }

    [Fact]
    public void PreferencesStore_Disposed_RefusesEveryOperation_AndABrokenConstructionActsEmpty()
    {
        var store = new SsoTokenStorePreferences(_f.Preferences, AccountFixtures.AppId, SsoTokenStorePreferences.DefaultPreferencesKey, _f.Keystore);
        store.Save(Entry(1, "a", 1));
        store.Dispose();
        Assert.Null(store.Get());
        // None of these three calls may touch the stored list. The reopened store finds "a" alone,
        // so nothing was added or removed.
        store.Save(Entry(2, "b", 2));
        store.Delete(new Wid(1));
        store.DeleteAll();
        var reopened = new SsoTokenStorePreferences(_f.Preferences, AccountFixtures.AppId, SsoTokenStorePreferences.DefaultPreferencesKey, _f.Keystore);
        Assert.Equal(["a"], reopened.Get()!.Select(e => e!.SsoToken!.Token!).ToArray());
        foreach (var operation in new[] { "Get", "Save", "Delete", "DeleteAll" })
        {
            Assert.Contains(PreconditionLines, l => l.Contains($"SsoTokenStorePreferences was already disposed when calling {operation}()"));
        }

        // Three arguments are unusable. The constructor reports each one and does not throw, and
        // the store then reads as empty and ignores writes.
        var broken = new SsoTokenStorePreferences(null, "", null, _f.Keystore);
        Assert.Empty(broken.Get()!);
        broken.Save(Entry(1, "a", 1));
        broken.Delete(new Wid(1));
        broken.DeleteAll();
        Assert.Empty(broken.Get()!);
        // Each precondition line ends with the name of the argument at fault.
        foreach (var name in new[] { "preferences", "appId", "preferencesKey" }) Assert.Contains(PreconditionLines, l => l.EndsWith(" " + name, StringComparison.Ordinal));
    }

    /// <summary>A multi-token store over a plain list that counts what the view asks of it.</summary>
    private sealed class ListedStore : SsoTokenStoreBase
    {
        /// <summary>
        /// Tests add to this list directly, which sets up entries, including null ones, without
        /// raising the save count.
        /// </summary>
        public List<SsoTokenInfo?> Entries { get; } = new();

        public int Saves { get; private set; }

        public int DeleteAlls { get; private set; }

        public int Disposals { get; private set; }

        /// <summary>
        /// Hands out a copy, so a later change to Entries does not alter a result already returned.
        /// </summary>
        public override IReadOnlyList<SsoTokenInfo?> Get() => Entries.ToArray();

        public override void Save(SsoTokenInfo? ssoTokenInfo)
        {
            Saves++;
            Entries.Add(ssoTokenInfo);
        }

        /// <summary>
        /// A null entry or one without a user has a null id here, so it never matches and stays.
        /// </summary>
        public override void Delete(Wid wevraAccountId) => Entries.RemoveAll(e => e?.UserAccount?.Id == wevraAccountId);

        public override void DeleteAll()
        {
            DeleteAlls++;
            Entries.Clear();
        }

        /// <summary>
        /// Has no guard of its own and counts each call that arrives, so a repeated disposal would
        /// show.
        /// </summary>
        protected override void Dispose(bool disposing) => Disposals++;
    }
}
