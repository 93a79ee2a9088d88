/*
 * Exercises the compliance PIN cache against a local backend, with in-memory preferences and a
 * keystore in a temporary directory. The constructor freezes the clock and signs in an account
 * made on the backend; Get then goes through the cache, which either opens the stored PIN or
 * requests one. Tests move the clock, alter the timestamp or lose the keys between calls, and the
 * backend's request count tells which path ran. The clock override is static state, so Dispose
 * must clear it.
 */
using global::Platform.ProtectedStorage;
using LocalBackend;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Compliance;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Compliance;

public sealed class CompliancePinCacheTests : LoggingTest
{
    private static readonly DateTime Start = new(2026, 2, 1, 10, 0, 0, DateTimeKind.Utc);

    private readonly BackendScope _scope = new();
    /// <summary>
    /// A fresh directory for each test instance keeps keys from passing between tests.
    /// </summary>
    private readonly string _keys = Path.Combine(Path.GetTempPath(), "wevra-keys-" + Guid.NewGuid().ToString("N"));
    private readonly InMemoryPreferences _prefs = new();
    private readonly DeviceKeystore _keystore;
    private readonly CompliancePinCache _cache;
    private readonly string _pinKey;

    public CompliancePinCacheTests()
    {
        TimeUtil.OverrideDateTimeUtc = Start;
        var install = _scope.Server.IdentityStore.CreateAccount(BackendScope.AppId, null);
        // Thirty days is longer than the largest clock jump made here, nine days, so the token's
        // lifetime stays out of what the tests measure.
        _scope.Server.IdentityStore.TokenLifetime = TimeSpan.FromDays(30);
        var session = BackendScope.SessionWithToken(install.Token);
        session.SetPlayerId(new Pid(install.PlayerId));
        _scope.Client.SetSession(session);
        _keystore = new DeviceKeystore(_keys);
        _cache = new CompliancePinCache(_prefs, new ComplianceService(_scope.Client), _scope.Client, _keystore);
        // Must equal the key the cache builds from the app and the player, because tests read and
        // damage entries through it. The time lies beside it, under the same key with _timestamp
        // added.
        _pinKey = "compliance_pin_app-42_" + install.PlayerId;
    }

    public override void Dispose()
    {
        TimeUtil.OverrideDateTimeUtc = null;
        _scope.Dispose();
        if (Directory.Exists(_keys)) Directory.Delete(_keys, true);
        base.Dispose();
    }

    private string Get() => _scope.Run(_cache.Get(null)).SuccessValue;

    /// <summary>
    /// On day 6 the stored PIN is still served, one request in total. At exactly 7 days it is
    /// already stale, so a second one is issued.
    /// </summary>
    [Theory]
    [InlineData(6, 1)]
    [InlineData(7, 2)]
    [InlineData(9, 2)]
    public void CachedPin_IsKeptFor7Days(int days, int requests)
    {
        var first = Get();
        TimeUtil.OverrideDateTimeUtc = Start.AddDays(days);

        var second = Get();

        Assert.Equal(requests, _scope.Server.RequestCount);
        Assert.Equal(requests == 1, first == second);
        Assert.Equal(_scope.Server.Compliance.Issued[^1], second);
        // A hit must leave the first timestamp alone, or frequent reads would keep one PIN alive
        // beyond its seven days; a new PIN must bring its own time.
        Assert.Equal(TimeUtil.DateTimeToTimestamp(requests == 1 ? Start : Start.AddDays(days)), _prefs.GetLong(_pinKey + "_timestamp"));
    }

    /// <summary>
    /// Stored times that lie in the future or outside the range of DateTime. The extremes of long
    /// also show that converting or subtracting such a value must not make the call fail.
    /// </summary>
    public static TheoryData<string, long> UnusableTimes => new()
    {
        { "a clock that ran a day ahead", TimeUtil.DateTimeToTimestamp(Start.AddDays(1)) },
        { "a clock that ran years ahead", TimeUtil.DateTimeToTimestamp(Start.AddYears(5)) },
        { "the calendar's last second", TimeUtil.DateTimeToTimestamp(DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc)) },
        { "past the calendar", long.MaxValue },
        { "before the calendar", long.MinValue },
    };

    [Theory]
    [MemberData(nameof(UnusableTimes))]
    public void CachedPin_StoredAtATimeThatCannotBeFresh_IsAskedForAnew(string name, long storedAt)
    {
        Get();
        _prefs.SetLong(_pinKey + "_timestamp", storedAt);

        var result = _scope.Run(_cache.Get(null));

        Assert.True(result.IsSuccessful, name);
        Assert.Equal(2, _scope.Server.RequestCount);
        Assert.Equal(_scope.Server.Compliance.Issued[^1], result.SuccessValue);
    }

    [Fact]
    public void CachedPin_IsSealed_NeverStoredInTheClear()
    {
        var pin = Get();

        var stored = _prefs.GetString(_pinKey);
        // The prefix marks the sealed form; the next two checks show that the PIN appears neither
        // in the stored text nor in the captured log.
        Assert.StartsWith("wevra-protected:v1:", stored, StringComparison.Ordinal);
        Assert.DoesNotContain(pin, stored, StringComparison.Ordinal);
        Assert.DoesNotContain(Capture.Messages, m => m.Contains(pin, StringComparison.Ordinal));
    }

    [Fact]
    public void PinWithoutItsTime_OrOneThatNoLongerOpens_IsAskedForAnew()
    {
        // Each step forces one more request: the first call fills the cache, removing the time
        // spoils that entry, and losing the keys leaves the second PIN sealed beyond opening.
        Get();
        _prefs.DeleteKey(_pinKey + "_timestamp");
        Get();
        _keystore.LoseKeys();

        var third = Get();

        Assert.Equal(3, _scope.Server.RequestCount);
        Assert.Equal(_scope.Server.Compliance.Issued[^1], third);
    }

    [Fact]
    public void FailedRequest_GivesItsError_AndStoresNothing()
    {
        _scope.Server.Script.Enqueue(ScriptedAnswer.Text(410, """{"status_code":410,"error_data":{"code":9,"category":"Compliance.Player.Deleted"}}"""));

        var result = _scope.Run(_cache.Get(null));

        Assert.Equal(new ComplianceErrorData(9, ComplianceServiceErrorCategory.PlayerDeleted, null, null), result.ErrorValue);
        Assert.False(_prefs.HasKey(_pinKey));
        Assert.False(_prefs.HasKey(_pinKey + "_timestamp"));
    }

    [Fact]
    public void FailedAuthorisationCheck_Is4998_WithoutARequest()
    {
        // Naming a player under user authorisation fails the service's check, and the cache passes
        // that error on.
        var result = _scope.Run(_cache.Get(new Pid(3)));

        Assert.Equal(4998, result.ErrorValue.Code);
        Assert.Equal(0, _scope.Server.RequestCount);
    }

    [Fact]
    public void Package_HandsOutTheServiceAndTheCache_OverTheCommonClient()
    {
        using var package = new CompliancePackage(new Wevra.Tests.Tracking.FakeServicesCommon(_scope.Client), _prefs);

        Assert.IsType<ComplianceService>(package.Service);
        Assert.True(_scope.Run(package.PinCache.Get(null)).IsSuccessful);
    }
}
