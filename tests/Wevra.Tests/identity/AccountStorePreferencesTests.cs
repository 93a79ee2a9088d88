/*
 * Checks how the account store saves, replaces, deletes and reopens its list, and how it goes on
 * when the list or its key can no longer be read. xUnit builds a new instance for each test case,
 * so the fixture gives each one empty preferences and a keystore folder of its own. Tests act
 * through one store, then look at the raw preferences text, at a ProtectedPreferences reader or at
 * a second store over the same fixture, which shows what was really persisted and not just held in
 * memory. Log lines captured by the base class prove what was reported. Keystore faults are
 * switched on only after the setup that needs a working key.
 */
using Platform.ProtectedStorage;
using Wevra.Authentication;
using Wevra.Authentication.Impl;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Identity;

public sealed class AccountStorePreferencesTests : LoggingTest
{
    /// <summary>
    /// Ends in the fixture's AppId, so changing that id means changing this text too. The first
    /// test checks that the store arrives at the same key.
    /// </summary>
    private const string Key = "wevra_accounts_v2_app-7";
    private readonly AccountFixtures _f = new();

    public override void Dispose()
    {
        _f.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Reads the ids in stored order, so the assertions on it check position as well as content. A
    /// disposed store returns null here and would make this throw.
    /// </summary>
    private static long[] Ids(AccountStoreBase store) => store.GetAccounts()!.Select(a => a.InstallCredentials!.Identifier).ToArray();

    [Fact]
    public void FirstStart_HasNoAccounts_AndNoLastUsedAccount()
    {
        var store = _f.Store();
        Assert.Equal(Key, store.PreferencesKey);
        Assert.Empty(store.GetAccounts()!);
        Assert.Null(store.GetLastUsedAccount());
        // Reading nothing writes nothing: no sealed empty list, no text kept aside, no line.
        Assert.False(_f.Preferences.HasKey(Key));
        Assert.False(_f.Preferences.HasKey(Key + ProtectedPreferences.SetAsideSuffix));
        Assert.DoesNotContain(Capture.Lines, l => l.Level >= LogLevel.Info);
    }

    [Fact]
    public void Save_ReplacesTheSameInstallInPlace_AndAppendsANewOne()
    {
        var store = _f.Store();
        store.Save(AccountFixtures.Account(1, 100));
        store.Save(AccountFixtures.Account(2, 200));
        var renewed = AccountFixtures.Account(1, 300, "renewed");
        store.Save(renewed);
        // Save has to flush the preferences itself, so no change is left waiting for a later
        // write.
        Assert.False(_f.Preferences.IsChanged);

        Assert.Equal([1L, 2L], Ids(store));
        // Install 1 comes back at index 0 although it was saved last, because a renewal takes the
        // old entry's place. It is also the last used one, as its issue time 300 is later than
        // 200.
        Assert.Equal(renewed, store.GetAccounts()![0]);
        Assert.Equal(renewed, store.GetLastUsedAccount());
    }

    // Copies of one install in the stored list (an older build, a restored backup): each copy takes the saved
    // record in its place, however many there are, and no further copy is appended.
    [Theory]
    [InlineData("1,2,1", "renewed,stored-1,renewed")]
    [InlineData("2,1,1,3", "stored-0,renewed,renewed,stored-3")]
    [InlineData("1,1,1", "renewed,renewed,renewed")]
    public void Save_OverSeveralCopiesOfTheInstall_ReplacesEachInPlace_AndAppendsNone(string storedIds, string expectedTokens)
    {
        var ids = storedIds.Split(',').Select(id => long.Parse(id, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // Writes the list as plain JSON, past the store, because Save itself would never append a
        // second copy. Each token carries its position: ids "1,2,1" become stored-0, stored-1 and
        // stored-2, and saving install 1 turns them into renewed, stored-1, renewed.
        _f.Preferences.SetString(Key, "[" + string.Join(",", ids.Select((id, i) => AccountFixtures.Account(id, 100 + i, "stored-" + i).ToJson())) + "]");

        _f.Store().Save(AccountFixtures.Account(1, 300, "renewed"));

        // A second store reads the list again, so the check covers the persisted text and not the
        // first store's memory.
        var reread = _f.Store().GetAccounts()!;
        Assert.Equal(expectedTokens.Split(','), reread.Select(a => a.WisToken!.Token));
        Assert.Equal(ids, reread.Select(a => a.InstallCredentials!.Identifier));
    }

    [Fact]
    public void Save_WithoutAnAccountOrItsCredentials_IsRefusedByName()
    {
        var store = _f.Store();
        var withoutCredentials = AccountFixtures.Account(1, 100);
        withoutCredentials.InstallCredentials = null;

        store.Save(null);
        store.Save(withoutCredentials);
        store.Dispose();
        store.Save(AccountFixtures.Account(2, 100));

        Assert.Empty(Ids(_f.Store()));
        // Save(null) reports both the account and its credentials, while the account without
        // credentials reports just the latter. That makes two lines for the credentials and one
        // for the account. The leading space in the pattern makes the whole name match.
        Assert.Equal(2, PreconditionLines.Count(l => l.EndsWith(" accountDetails.InstallCredentials", StringComparison.Ordinal)));
        Assert.Single(PreconditionLines, l => l.EndsWith(" accountDetails", StringComparison.Ordinal));
        Assert.Contains(PreconditionLines, l => l.Contains("AccountStorePreferences was already disposed when calling Save()"));
    }

    /// <summary>
    /// The last used account is the one with the latest issue time, so two accounts issued at 100
    /// need a rule for the tie: the entry that stands first in the list wins.
    /// </summary>
    [Fact]
    public void LastUsed_OnEqualIssueTimes_IsTheEarlierEntry()
    {
        var store = _f.Store();
        store.Save(AccountFixtures.Account(5, 100, "first"));
        store.Save(AccountFixtures.Account(6, 100, "second"));
        Assert.Equal("first", store.GetLastUsedAccount()!.WisToken!.Token);
    }

    [Fact]
    public void Delete_OfAnUnknownId_KeepsTheList_AndDeleteAll_RemovesTheKey()
    {
        var store = _f.Store();
        store.Save(AccountFixtures.Account(1, 100));
        store.Save(AccountFixtures.Account(2, 100));
        // Install 9 is not in the list, so the delete must leave both entries and their order
        // alone.
        store.Delete(9);
        Assert.Equal([1L, 2L], Ids(store));
        store.Delete(1);
        Assert.Equal([2L], Ids(store));
        Assert.Equal("[" + AccountFixtures.Account(2, 100).ToJson() + "]", Opened());
        store.Delete(2);
        // Deleting the last entry leaves a stored empty list under the key. Removing the key
        // itself is left to DeleteAll.
        Assert.Equal("[]", Opened());
        Assert.Empty(store.GetAccounts()!);
        Assert.False(_f.Preferences.HasKey(Key + ProtectedPreferences.SetAsideSuffix));

        store.DeleteAll();
        Assert.False(_f.Preferences.HasKey(Key));
        Assert.False(_f.Preferences.IsChanged);
        Assert.Empty(store.GetAccounts()!);
    }

    /// <summary>
    /// Opens the persisted text through a reader of its own, so the result does not depend on
    /// anything the store under test holds in memory.
    /// </summary>
    private string Opened() => new ProtectedPreferences(_f.Preferences, _f.Keystore).Read(Key);

    [Fact]
    public void StoredList_IsSealed_AndOpensInANewStoreOverTheSameKeystore()
    {
        _f.Store().Save(AccountFixtures.Account(1, 100, "session-secret"));

        var stored = _f.Preferences.GetString(Key);
        Assert.StartsWith(ProtectedPreferences.Marker, stored);
        // Neither the session token nor the install secret may show in the raw text. The fixture
        // puts "install-secret-1" into the account, so the second check has something to find if
        // sealing were skipped.
        Assert.DoesNotContain("session-secret", stored);
        Assert.DoesNotContain("install-secret", stored);
        // A new keystore object over the same folder has to load the key from disk, as after a
        // restart. Passing the fixture's keystore would not prove that the key was persisted.
        var reopened = new AccountStorePreferences(_f.Preferences, AccountFixtures.AppId, AccountStorePreferences.DefaultPreferencesKey,
            new DeviceKeystore(_f.KeyFolder));
        Assert.Equal("session-secret", reopened.GetLastUsedAccount()!.WisToken!.Token);
    }

    [Fact]
    public void PlainListOfAnOlderBuild_IsReadOnce_AndSavedSealed()
    {
        var account = AccountFixtures.Account(3, 100);
        _f.Preferences.SetString(Key, "[" + account.ToJson() + "]");

        Assert.Equal(account, _f.Store().GetLastUsedAccount());
        // Reading alone is enough to replace the plain text by a sealed one and to flush it; no
        // Save is called in this test.
        Assert.StartsWith(ProtectedPreferences.Marker, _f.Preferences.GetString(Key));
        Assert.False(_f.Preferences.IsChanged);
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Info && l.Message.Contains("is now kept sealed", StringComparison.Ordinal));
        // This second read goes through the sealed text, which shows that the conversion lost
        // nothing.
        Assert.Equal(account, _f.Store().GetLastUsedAccount());
    }

    [Fact]
    public void ListThatNoLongerDecrypts_IsKeptAsideAndLogged_AndNeverOverwrittenByTheNextSave()
    {
        _f.Store().Save(AccountFixtures.Account(1, 100));
        var sealedText = _f.Preferences.GetString(Key);
        // From here the text saved above can no longer be opened, though it still lies under its
        // key.
        _f.Keystore.LoseKeys();

        var store = _f.Store();
        Assert.Empty(store.GetAccounts()!);
        store.Save(AccountFixtures.Account(2, 200));
        // The second save after the loss must find a list it can open. If it set text aside again
        // or wrote over the copy, the comparison with sealedText below would fail.
        store.Save(AccountFixtures.Account(3, 300));

        Assert.Equal(sealedText, _f.Preferences.GetString(Key + ProtectedPreferences.SetAsideSuffix));
        Assert.Equal([2L, 3L], Ids(store));
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(Key + ProtectedPreferences.SetAsideSuffix));

        // Each later loss keeps its own text aside under the next free key.
        var secondText = _f.Preferences.GetString(Key);
        _f.Keystore.LoseKeys();
        // Reading is what moves the unreadable text aside, so a store must be read after each
        // loss. The second lost text lands under the suffix plus "_2", the third under "_3", and
        // the first copy stays as it was.
        Assert.Empty(_f.Store().GetAccounts()!);
        _f.Store().Save(AccountFixtures.Account(4, 400));
        var thirdText = _f.Preferences.GetString(Key);
        _f.Keystore.LoseKeys();
        Assert.Empty(_f.Store().GetAccounts()!);

        Assert.Equal(secondText, _f.Preferences.GetString(Key + ProtectedPreferences.SetAsideSuffix + "_2"));
        Assert.Equal(thirdText, _f.Preferences.GetString(Key + ProtectedPreferences.SetAsideSuffix + "_3"));
        Assert.False(_f.Preferences.IsChanged);
    }

    /// <summary>
    /// The flag tells whether the list is moved aside. An IOException or
    /// UnauthorizedAccessException leaves it in place, also when the IOException is the inner one
    /// of a ProtectedStorageException. The same exception type without such an inner error moves
    /// it, so the decision looks at the cause and not at the outer type alone.
    /// </summary>
    public static TheoryData<Exception, bool> OpeningFailures() => new()
    {
        { new IOException("key file unreadable"), false },
        { new UnauthorizedAccessException("key file denied"), false },
        { new ProtectedStorageException("key unreadable", new IOException("input/output error")), false },
        { new System.Security.Cryptography.CryptographicException("cipher failed"), true },
        { new ProtectedStorageException("sealed value does not open"), true },
    };

    // A key the disk would not read may come back: only a failure of another kind sets the list aside.
    [Theory]
    [MemberData(nameof(OpeningFailures))]
    public void AnyFailureToOpenTheList_ReadsAsNoAccounts_LoggedOnceWithoutTheSecret(Exception failure, bool keptAside)
    {
        _f.Store().Save(AccountFixtures.Account(1, 100, "session-secret"));
        var sealedText = _f.Preferences.GetString(Key);
        _f.Keystore.FailOn(ProtectedStorageOperation.Decrypt, failure);

        var store = _f.Store();
        Assert.Empty(store.GetAccounts()!);
        Assert.Null(store.GetLastUsedAccount());

        // Two reads were made on this store, and still just one error line may appear. The failure
        // is reported once per store and not per call.
        var error = Assert.Single(Capture.Lines, l => l.Level == LogLevel.Error);
        Assert.DoesNotContain("secret", error.Message);
        Assert.Equal(keptAside, error.Message.Contains(Key + ProtectedPreferences.SetAsideSuffix, StringComparison.Ordinal));
        // A list left in place must still be the very same sealed text, so that a later run can
        // open it once the key is readable again.
        Assert.Equal(keptAside ? "" : sealedText, _f.Preferences.GetString(Key));
    }

    [Fact]
    public void DamagedKeyFile_ReadsAsNoAccounts_AndLaterSavesPersistAgain()
    {
        _f.Store().Save(AccountFixtures.Account(1, 100));
        // Assert.Single also states that one save leaves exactly one file in the folder. Its
        // content is replaced by three bytes that are no usable key.
        File.WriteAllBytes(Assert.Single(Directory.GetFiles(_f.KeyFolder)), [1, 2, 3]);

        var store = _f.Store();
        Assert.Empty(store.GetAccounts()!);
        store.Save(AccountFixtures.Account(2, 200));

        Assert.StartsWith(ProtectedPreferences.Marker, _f.Preferences.GetString(Key));
        // Reopening with a new keystore object proves that the key that replaced the damaged one
        // reached the disk too.
        var reopened = new AccountStorePreferences(_f.Preferences, AccountFixtures.AppId, AccountStorePreferences.DefaultPreferencesKey,
            new DeviceKeystore(_f.KeyFolder));
        Assert.Equal([2L], Ids(reopened));
    }

    [Fact]
    public void WhenSealingFails_NothingIsWrittenInTheClear_AndTheListServesThisRun()
    {
        var store = _f.Store();
        // The fault is set before the first save, so there is no earlier sealed list to fall back
        // on. The store must choose between writing plain text and writing nothing.
        _f.Keystore.FailOn(ProtectedStorageOperation.Encrypt);
        store.Save(AccountFixtures.Account(1, 100, "session-secret"));

        Assert.False(_f.Preferences.HasKey(Key));
        // The account is served from the store's memory, since the preferences have no key for it.
        Assert.Equal([1L], Ids(store));
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("could not be sealed", StringComparison.Ordinal));

        // Once sealing works again the list is stored, and what this run held gives way to it.
        _f.Keystore.ClearFailures();
        // Account 1 was never persisted, yet it is written along with account 2: the save builds
        // on the list held in memory. The fresh store in the next check sees both.
        store.Save(AccountFixtures.Account(2, 200));
        Assert.Equal([1L, 2L], Ids(store));
        Assert.Equal([1L, 2L], Ids(_f.Store()));
        _f.Keystore.FailOn(ProtectedStorageOperation.Encrypt);
        store.Save(AccountFixtures.Account(3, 300));
        // Account 3 exists in memory alone, while 1 and 2 are stored. DeleteAll has to drop both
        // sides, or the list held for this run would show up again.
        store.DeleteAll();
        Assert.Empty(store.GetAccounts()!);
    }

    public static TheoryData<string, string> DamagedText() => new()
    {
        { "not JSON", "[{\"install_credentials\":" },
        { "not an array", "{\"a\":1}" },
    };

    /// <summary>
    /// The first value is a label that tells the cases apart in the test name; the test itself does
    /// not use it.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedText))]
    public void StoredTextThatIsNoList_IsKeptAside_AndTheStoreGoesOn(string _, string text)
    {
        _f.Preferences.SetString(Key, text);
        var store = _f.Store();

        Assert.Empty(store.GetAccounts()!);
        var aside = Key + ProtectedPreferences.SetAsideSuffix;
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Warn && l.Message.Contains(aside, StringComparison.Ordinal));
        // The damaged text was plain, but its copy is sealed, since it may still contain secrets.
        // Opening the copy gives back the exact text.
        Assert.StartsWith(ProtectedPreferences.Marker, _f.Preferences.GetString(aside));
        Assert.Equal(text, new ProtectedPreferences(_f.Preferences, _f.Keystore).Read(aside));
        store.Save(AccountFixtures.Account(1, 100));
        Assert.Equal([1L], Ids(store));
    }

    [Fact]
    public void EntriesThatAreNoAccounts_AreSkippedWithAWarning_AndUnknownKeysDropOnTheNextSave()
    {
        var good = AccountFixtures.Account(4, 100).ToJson().ToString();
        // Index 1 lies just behind the opening brace, so the unknown key becomes the first member
        // of an otherwise valid account.
        var withExtra = good.Insert(1, "\"legacy\":{\"x\":1},");
        var noToken = "{\"install_credentials\":{\"id\":\"8\",\"secret\":\"s\"}}";
        var noInstall = "{\"wis_token\":{\"token\":\"t\",\"issued_at\":\"500\",\"expires_at\":\"900\",\"auth_context\":[]}}";
        // Five entries: the good account at index 0, then a bare number, an account without a
        // token, one without an install, and one whose credentials have the wrong type. The
        // warnings count from zero, hence 1 to 4.
        _f.Preferences.SetString(Key, "[" + string.Join(",", withExtra, "5", noToken, noInstall, "{\"install_credentials\":7}") + "]");

        var store = _f.Store();
        Assert.Equal([4L], Ids(store));
        Assert.Equal(["Skipping stored account 1", "Skipping stored account 2", "Skipping stored account 3", "Skipping stored account 4"],
            Capture.Lines.Where(l => l.Level == LogLevel.Warn && l.Message.StartsWith("Skipping stored account", StringComparison.Ordinal))
                .Select(l => l.Message[..l.Message.IndexOf(':', StringComparison.Ordinal)]));
        // The entry without an install was issued at 500, later than the good one at 100. It would
        // win as last used if skipped entries still took part.
        Assert.Equal(4, store.GetLastUsedAccount()!.InstallCredentials!.Identifier);
        Assert.Contains(Capture.Lines, l => l.Name == "Wevra.Authentication.AuthenticationFlow" && l.Message == "Unknown key 'legacy' in parsing AccountDetails");

        store.Save(AccountFixtures.Account(5, 200));
        // The list is written anew from the parsed accounts, so a key the parser does not know
        // cannot survive a save.
        Assert.DoesNotContain("legacy", new ProtectedPreferences(_f.Preferences, _f.Keystore).Read(Key));
    }

    [Fact]
    public void Disposed_RefusesEveryOperation_AndABrokenConstructionActsEmpty()
    {
        var store = _f.Store();
        store.Save(AccountFixtures.Account(1, 100));
        store.Dispose();
        // A disposed store answers null, while a working store without accounts answers an empty
        // list. Callers can tell the two apart.
        Assert.Null(store.GetAccounts());
        Assert.Null(store.GetLastUsedAccount());
        store.Save(AccountFixtures.Account(2, 100));
        store.Delete(1);
        store.DeleteAll();
        Assert.True(_f.Preferences.HasKey(Key));
        // Install 1 is still there and 2 is not, so none of the three calls after Dispose touched
        // the stored list.
        Assert.Equal([1L], Ids(new AccountStorePreferences(_f.Preferences, AccountFixtures.AppId, AccountStorePreferences.DefaultPreferencesKey, _f.Keystore)));
        Assert.Contains(PreconditionLines, l => l.Contains("AccountStorePreferences was already disposed when calling GetAccounts()"));

        // Missing preferences, an empty app id and a missing key are each reported by name in one
        // construction. The constructor does not throw, and the store then behaves as empty
        // instead of as disposed.
        var broken = new AccountStorePreferences(null, "", null, _f.Keystore);
        Assert.Empty(broken.GetAccounts()!);
        broken.Save(AccountFixtures.Account(1, 1));
        broken.Delete(1);
        broken.DeleteAll();
        Assert.Null(broken.GetLastUsedAccount());
        foreach (var name in new[] { "preferences", "appId", "preferencesKey" }) Assert.Contains(PreconditionLines, l => l.EndsWith(" " + name, StringComparison.Ordinal));
    }
}
