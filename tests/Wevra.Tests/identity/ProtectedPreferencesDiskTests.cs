using Platform.Tests.Files;
using Wevra.Authentication;
using Wevra.Authentication.Impl;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Identity;

/// <summary>The key folder's disk refusing reads for a while: the sealed values stay where they are and open once it is back.</summary>
public sealed class ProtectedPreferencesDiskTests : LoggingTest
{
    private const string Key = "wevra_accounts_v2_app-7";
    private readonly AccountFixtures _f = new();

    public override void Dispose()
    {
        _f.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData(FailingDisk.InputOutput)]
    [InlineData(FailingDisk.Denied)]
    public void KeyFileTheDiskWillNotRead_LeavesTheSealedListInPlace_AndItOpensOnceTheDiskIsBack(int errno)
    {
        _f.Store().Save(AccountFixtures.Account(1, 100, "session-secret"));
        var sealedText = _f.Preferences.GetString(Key);

        var store = _f.Store();
        using (var disk = new FailingDisk(_f.KeyFolder))
        {
            disk.Arm(DiskFault.Unreadable(errno));
            Assert.Empty(store.GetAccounts()!);
            // A save while the key cannot be read seals nothing, so nothing goes over the stored list.
            store.Save(AccountFixtures.Account(2, 200));
            Assert.NotEmpty(disk.Refused);
        }

        Assert.Equal(sealedText, _f.Preferences.GetString(Key));
        Assert.False(_f.Preferences.HasKey(Key + ProtectedPreferences.SetAsideSuffix));
        Assert.Equal("session-secret", _f.Store().GetLastUsedAccount()!.WisToken!.Token);
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("could not be read", StringComparison.Ordinal));

        // Back mid-run, the same store's next save goes beside the stored account, not over it.
        store.Save(AccountFixtures.Account(3, 300));
        Assert.Equal([1L, 3L], _f.Store().GetAccounts()!.Select(a => a.InstallCredentials!.Identifier));
    }

    // The list is held for the run while the disk refuses the new key; the disk back, it is sealed by the next read
    // or at the latest as the store closes, so the next start finds the account.
    [Theory]
    [InlineData("read")]
    [InlineData("close")]
    public void ListHeldWhileTheDiskRefusedTheKey_IsSealedOnceTheDiskIsBack(string then)
    {
        var store = _f.Store();
        using (var disk = new FailingDisk(_f.KeyFolder))
        {
            disk.Arm(DiskFault.Full(1, lasting: true));
            store.Save(AccountFixtures.Account(1, 100, "session-secret"));
            Assert.False(_f.Preferences.HasKey(Key));
            Assert.Equal("session-secret", store.GetLastUsedAccount()!.WisToken!.Token);
        }

        if (then == "read") Assert.Single(store.GetAccounts()!);
        else store.Dispose();

        Assert.StartsWith(ProtectedPreferences.Marker, _f.Preferences.GetString(Key));
        Assert.False(_f.Preferences.IsChanged);
        Assert.Equal("session-secret", _f.Store().GetLastUsedAccount()!.WisToken!.Token);
    }

    // Never sealed before the run ends: the process names it, so the run's last line does not call it saved.
    [Fact]
    public void ListStillHeldAsItsStoreCloses_IsNamedAsHeldForTheRun()
    {
        var store = _f.Store();
        using var disk = new FailingDisk(_f.KeyFolder);
        disk.Arm(DiskFault.Full(1, lasting: true));
        store.Save(AccountFixtures.Account(1, 100, "session-secret"));

        store.Dispose();

        Assert.False(_f.Preferences.HasKey(Key));
        Assert.Contains(Key, ProtectedPreferences.HeldForTheRun());
    }

    [Fact]
    public void SsoTokensHeldWhileTheDiskRefusedTheKey_AreSealedAsTheStoreCloses()
    {
        SsoTokenStorePreferences Sso() => new(_f.Preferences, AccountFixtures.AppId, SsoTokenStorePreferences.DefaultPreferencesKey, _f.Keystore);
        var store = Sso();
        using (var disk = new FailingDisk(_f.KeyFolder))
        {
            disk.Arm(DiskFault.Full(1, lasting: true));
            store.Save(new SsoTokenInfo(AccountFixtures.User(1), AccountFixtures.Sso("sso-secret", 100)));
        }

        store.Dispose();
        Assert.Equal("sso-secret", Assert.Single(Sso().Get()!)!.SsoToken!.Token);
    }
}
