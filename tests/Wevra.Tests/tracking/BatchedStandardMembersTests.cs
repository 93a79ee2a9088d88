/*
 * Checks which ids end up in the text of queued track calls. Each test drives a BatchedRig: calls
 * go in through its service, a tick sends them, and the single post to the events address is read
 * back. The first test changes the session between calls, the second mixes a call rebuilt from
 * text with a freshly made one.
 */
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

/// <summary>"appLoadId" and "playerId" on queued calls: texts kept between calls must follow the ids.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BatchedStandardMembersTests : TrackingTest
{
    [Fact]
    public void Queueing_AppendsTheIds_FollowingThePlayerIdAsItChanges()
    {
        using var rig = new BatchedRig();
        rig.Service.LogCount("a");
        // The id changes inside the same session object here, while the next steps replace the
        // session, so a kept text has to be given up in both cases.
        rig.Client.CurrentSession!.SetPlayerId(new Pid(7001));
        rig.Service.LogCount("b", 5);
        // No player id is passed, so "c" must leave the member out and not repeat the 7001 kept
        // from "b".
        rig.Client.CurrentSession = SessionClient.MakeSession(42, Snid.Wevra);
        rig.Service.LogCount("c");
        rig.Client.CurrentSession = SessionClient.MakeSession(42, Snid.Wevra, 7000);
        rig.Service.LogCount("d");

        rig.Tick();

        var body = Assert.Single(rig.Client.Posts, p => p.Uri == BatchedRig.Events).Body;
        Assert.Contains("\"counter\":\"a\",\"clientDeviceTs\":1700000000,\"value\":null,\"appLoadId\":\"41\",\"playerId\":\"7000\"", body);
        Assert.Contains("\"counter\":\"b\",\"clientDeviceTs\":1700000000,\"value\":5,\"appLoadId\":\"41\",\"playerId\":\"7001\"", body);
        var records = BatchedRig.Records(body).ToDictionary(r => (string)r["counter"]!);
        Assert.False(records["c"].ContainsKey("playerId"));
        Assert.Equal("41", records["c"]["appLoadId"]);
        Assert.Equal("7000", records["d"]["playerId"]);
    }

    [Fact]
    public void Queueing_ACallRebuiltFromText_GetsTheSameMembers()
    {
        using var rig = new BatchedRig();
        var call = rig.Raw.GetTrackCallFactory().FromString("\"counter\":\"x\",\"value\":1", "count", TrackCallTag.None);

        rig.Service.LogBatch(new[] { call! });
        rig.Service.LogCount("y", 1);
        rig.Tick();

        var body = Assert.Single(rig.Client.Posts, p => p.Uri == BatchedRig.Events).Body;
        Assert.Contains("\"counter\":\"x\",\"value\":1,\"appLoadId\":\"41\",\"playerId\":\"7000\"", body);
        // The slice starts at "y", so the members found belong to the second call and not to "x"
        // before it.
        Assert.Contains("\"value\":1,\"appLoadId\":\"41\",\"playerId\":\"7000\"", body[body.IndexOf("\"y\"", StringComparison.Ordinal)..]);
    }
}
