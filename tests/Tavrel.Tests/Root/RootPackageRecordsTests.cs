/*
 * Checks that the root's package records are registered, reported and used for log tagging in the
 * same way as the kits' records. RootRecords is the expected table, which the registry test
 * compares exactly and the session test searches for in the recorded counts. The tagging test
 * instead goes from a logger name to the record it should resolve to. The nested stubs give the
 * analytics package a services side without settings or a signed-in user.
 */
using Tavrel.Tests.Support;
using Wevra.Core.Util;
using Assert = Xunit.Assert;
using Wevra.Metrics.Analytics;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Log;
using Wevra.Wdk.Services.Track;

namespace Tavrel.Tests.Root;

/// <summary>The root's package records live in the game's assembly, yet are found like the kit's own.</summary>
public class RootPackageRecordsTests : GameTest
{
    /// <summary>
    /// The registry test compares this table exactly, so a root package that is added, removed or
    /// given another version needs a matching edit here.
    /// </summary>
    private static readonly (string Name, string Version)[] RootRecords =
    {
        ("Wevra.Hublon.Core", "2.0.3"), ("Wevra.Hublon.Core.Analytics", "2.0.2"), ("Wevra.Hublon.Core.Authentication", "2.0.2"),
        ("Wevra.Hublon.Core.Authentication.AppleGameCenter", "2.0.0"), ("Wevra.Hublon.Core.Authentication.Facebook", "2.0.0"),
        ("Wevra.Hublon.Core.Authentication.GooglePlayGames", "2.0.0"), ("Wevra.Hublon.Core.Authentication.SignInWithApple", "2.0.1"),
        ("Wevra.Hublon.Core.Compliance", "2.0.0"), ("Wevra.Hublon.Core.Conversation", "2.0.0"), ("Wevra.Hublon.Core.Finder", "2.0.0"),
        ("Wevra.Hublon.Core.Identity", "2.0.0"), ("Wevra.Hublon.Core.Leaderboard", "2.0.0"), ("Wevra.Hublon.Core.Log", "2.0.0"),
        ("Wevra.Hublon.Core.Messaging", "2.0.0"), ("Wevra.Hublon.Core.Notifications.Engine", "2.0.0"), ("Wevra.Hublon.Core.Orvo", "2.0.0"),
        ("Wevra.Hublon.Core.Payments.Engine", "2.0.0"), ("Wevra.Hublon.Core.ProfanityFilter", "2.0.1"), ("Wevra.Hublon.Core.Profile", "2.0.0"),
        ("Wevra.Hublon.Core.Storage", "2.0.0"), ("Wevra.Hublon.Core.Track", "2.0.0"), ("Wevra.Hublon.Core.UserAcquisition.Engine", "2.0.2"),
        ("Wevra.Hublon.Core.Vroon", "2.0.0"), ("Wevra.Hublon.Core.WTrack", "1.0.2"),
    };

    [Fact]
    public void Registry_HoldsTheRootsRecords_BesideTheKits_InNameOrder()
    {
        var records = PackageInfoRegistry.Records;

        var root = records.Where(r => r.FullName.StartsWith("Wevra.Hublon.", StringComparison.Ordinal)).Select(r => (r.PackageName, r.PackageVersion));
        // The registry sorts by full type name, hence the suffix in the sort key. It changes the
        // order: "Wevra.Hublon.Core.Analytics.PackageInfo" comes before
        // "Wevra.Hublon.Core.PackageInfo", although the bare "Wevra.Hublon.Core" would sort first.
        Assert.Equal(RootRecords.OrderBy(r => r.Name + ".PackageInfo", StringComparer.Ordinal), root);
        Assert.Contains(records, r => r.PackageName == Wevra.Metrics.Analytics.PackageInfo.PackageName);
        // The ordinal order must hold over the whole registry, kits included, and not just within
        // the root's own records.
        Assert.Equal(records.Select(r => r.FullName).Order(StringComparer.Ordinal), records.Select(r => r.FullName));
        // A second read has to return the same collection instance, so the records are not
        // gathered anew each time.
        Assert.Same(records, PackageInfoRegistry.Records);
    }

    [Fact]
    public void NewSession_ReportsEveryRootPackageVersion_AsAKitPackage()
    {
        var track = new TestTrackPackage();
        using var analytics = new AnalyticsPackage(new AnalyticsSettings.Builder("app-1", "1.0.0").Build(), track, new InMemoryPreferences(), new NoServices());

        Assert.True(analytics.AnalyticsService!.OnAppStarted());

        // Collected only after OnAppStarted has returned, since starting the app is what writes
        // the package_version counts.
        var versions = track.Recorder.Counts.Where(c => c.Counter == "package_version").Select(c => c.Taxonomy).ToList();
        // Contains relies on Taxonomy comparing by value, as each expected one is a new instance.
        // It also lets the versions of other packages be present.
        foreach (var (name, version) in RootRecords) Assert.Contains(new Taxonomy(name, version, "csharp", "wdk", null), versions);
    }

    /// <summary>
    /// The expected record is the one with the longest name that encloses the logger's:
    /// "WTrack.Deep.Nested" resolves to WTrack with 1.0.2, while "Unknown.Thing" has no record of
    /// its own and falls back to Wevra.Hublon.Core with 2.0.3. A logger outside the root's
    /// namespaces gets no tag.
    /// </summary>
    [Theory]
    [InlineData("Wevra.Hublon.Core.Hublon", "Wevra.Hublon.Core", "2.0.3")]
    [InlineData("Wevra.Hublon.Core.Authentication.Facebook.FacebookChannel", "Wevra.Hublon.Core.Authentication.Facebook", "2.0.0")]
    [InlineData("Wevra.Hublon.Core.WTrack.Deep.Nested", "Wevra.Hublon.Core.WTrack", "1.0.2")]
    [InlineData("Wevra.Hublon.Core.Unknown.Thing", "Wevra.Hublon.Core", "2.0.3")]
    [InlineData("Tavrel.Core.GameManager", null, null)]
    public void RemoteLogEntry_OfARootLogger_IsTaggedWithItsNearestRecord(string logName, string? package, string? version)
    {
        var entry = new Dictionary<string, string?> { ["logName"] = logName };

        EntryModifierPackageInfo.SetPackageInfo(entry);

        // GetValueOrDefault returns null for an absent key, which is what the last row expects.
        Assert.Equal(package, entry.GetValueOrDefault(EntryModifierPackageInfo.PackageNameKey));
        Assert.Equal(version, entry.GetValueOrDefault(EntryModifierPackageInfo.PackageVersionKey));
    }

    /// <summary>
    /// Lets AnalyticsPackage be built without a backend: it has a client to ask, but that client
    /// reports no user authentication.
    /// </summary>
    private sealed class NoServices : ServicesCommonPackageBase
    {
        public override ServicesSettings? Settings => null;

        public override ServiceClientBase? Client { get; } = new NoClient();

        protected override void Dispose(bool disposing)
        {
        }
    }

    private sealed class NoClient : StubServiceClient
    {
        public override bool HasUserAuth => false;
    }
}
