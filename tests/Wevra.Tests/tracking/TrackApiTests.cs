/*
 * Checks the table of track APIs: 33 entries whose Id equals their list index, a lookup by type
 * name that is case-sensitive, and static members that are the very instances in the list. A type
 * the lookup does not find, including null and the empty string, gives the Unknown entry with Id
 * 0.
 */
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

public sealed class TrackApiTests
{
    [Fact]
    public void TrackApis_Holds33InIdOrder_SortedByTypeIgnoringCase()
    {
        Assert.Equal(33, TrackApi.TrackApis.Count);
        for (var i = 0; i < TrackApi.TrackApis.Count; i++) Assert.Equal(i, TrackApi.TrackApis[i].Id);

        // Entry 0 is the "unknown" one and stands outside the sort order, so only ids 1 to 32 are
        // compared.
        var types = TrackApi.TrackApis.Skip(1).Select(a => a.TrackType).ToList();
        Assert.Equal(types.OrderBy(t => t, StringComparer.OrdinalIgnoreCase), types);
        Assert.Equal(33, TrackApi.TrackApisTypeMap.Count);
    }

    [Theory]
    [InlineData("count", 4)]
    [InlineData("preInstall", 23)]
    [InlineData("preinstallSendkey", 24)]
    [InlineData("installSendKey", 12)]
    [InlineData("versionTracker", 30)]
    [InlineData("visitSendKey", 32)]
    [InlineData("Count", 0)]
    [InlineData("preinstall", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void TrackApiByType_MatchesExactly_AndAnswersUnknownOtherwise(string? type, int id) =>
        Assert.Equal(id, TrackApi.TrackApiByType(type).Id);

    [Fact]
    public void StaticMembers_AreTheListedInstances()
    {
        Assert.Same(TrackApi.LogCount, TrackApi.TrackApis[4]);
        Assert.Same(TrackApi.Unknown, TrackApi.TrackApiByType("nothing"));
        Assert.Equal("unknown", TrackApi.Unknown.TrackType);
        Assert.Same(TrackApi.LogVisitSendKey, TrackApi.BuildTrackApisTypeMap()["visitSendKey"]);
    }
}
