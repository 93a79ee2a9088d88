/*
 * Runs the heartbeat on a rig whose time and jobs the tests move by hand. Hooks report the
 * generated calls, the heartbeat counts them by API id, and at each interval it sends one count
 * record with the counter "csharp": genus lists the counts, value is their sum and family is a
 * sequence number. In client mode only sampled players send it. Repeated failures of normal
 * flushes stop the job until a flush succeeds.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

/// <summary>
/// xUnit does not run the tests of one collection in parallel, which keeps tests that share
/// process-wide state apart.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TrackHeartbeatTests : TrackingTest
{
    private readonly BatchedRig _rig;
    private readonly TrackHeartbeat _heartbeat;

    public TrackHeartbeatTests()
    {
        _rig = new BatchedRig();
        _heartbeat = new TrackHeartbeat(_rig.Service, _rig.Heart, _rig.Hooks, new FakeServicesCommon(_rig.Client),
            new TrackHeartbeatSettings.Builder { Interval = TimeSpan.FromSeconds(60) }.Build());
    }

    public override void Dispose()
    {
        // The heartbeat goes first because it uses the rig's service, scheduler and hooks.
        _heartbeat.Dispose();
        _rig.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The client sample rate is 1000: player 7000 divides evenly and is sampled, 7001 leaves 1 and
    /// is not.
    /// </summary>
    [Theory]
    [InlineData(7000L, 1)]
    [InlineData(7001L, 0)]
    public void Interval_SendsOnlyForSampledPlayers(long playerId, int sent)
    {
        _rig.Client.CurrentSession = SessionClient.MakeSession(42, Snid.Wevra, playerId);
        _rig.Service.LogCount("x");
        _rig.Service.LogVisit();

        RunInterval();
        // Read before the time moves on again, so it equals the moment stamped on the first
        // record.
        var sentAt = TimeUtil.CurrentTimestamp();
        RunInterval();

        var counts = HeartbeatRecords();
        Assert.Equal(sent * 2, counts.Count);
        if (sent == 0) return;
        var first = counts[0];
        Assert.Equal(("MobileWDKHeartbeatV1.0", "0", "app-7", "5000100"), ((string)first["kingdom"]!, (string)first["family"]!, (string)first["class"]!,
            (string)first["overrideAppId"]!));
        var genus = ((string)first["genus"]!).Split(';');
        // Each entry is "id:count" for ids 0 to 32, and APIs without calls are listed with 0.
        Assert.Equal(33, genus.Length);
        Assert.Equal(Enumerable.Range(0, 33).Select(i => i + ":"), genus.Select(g => g[..(g.IndexOf(':') + 1)]));
        // One LogCount and one LogVisit were made before the first interval.
        Assert.Equal(2L, first["value"]);
        Assert.Equal("1", counts[1]["family"]);
        Assert.Equal(sentAt, first["phylum"]);
    }

    [Fact]
    public void TenFailedNormalFlushes_StopTheHeartbeat_OneSuccessRunsItAtOnce()
    {
        _rig.Net.IsOnline = false;
        // Each round queues one call and lets its flush fail, so the tenth round reaches the limit
        // that stops the job.
        for (var i = 0; i < 10; i++)
        {
            _rig.Service.LogCount("x");
            _rig.Tick();
        }

        Assert.Equal(PeriodicJobSchedulerState.Stopped, _heartbeat.JobScheduler!.State);
        RunInterval();
        _rig.Net.IsOnline = true;
        _rig.Tick();
        Assert.Equal(PeriodicJobSchedulerState.Running, _heartbeat.JobScheduler.State);
        // No time passes before this, so the restarted job must be due at once.
        _rig.Heart.Pump();
        _rig.Tick();
        // The calls counted while offline were kept, and all ten arrive in a single record.
        Assert.Equal(10L, Assert.Single(HeartbeatRecords())["value"]);
    }

    [Fact]
    public void ZeroInterval_FallsBackToAMinuteInClientMode()
    {
        // An interval of zero fails its check but still gives a working heartbeat with the
        // 60-second default.
        using var heartbeat = new TrackHeartbeat(_rig.Service, _rig.Heart, _rig.Hooks, new FakeServicesCommon(_rig.Client),
            new TrackHeartbeatSettings.Builder { Interval = TimeSpan.Zero }.Build());

        Assert.Equal((TimeSpan.FromSeconds(60), 1000), (heartbeat.JobScheduler!.Interval, heartbeat.SampleRate));
        Assert.True(CheckFailed("Interval > TimeSpan.Zero"));
    }

    [Fact]
    public void UnknownTypes_AreCountedUnderIdZero_AndTheValueIsTheSum()
    {
        _rig.Client.CurrentSession = SessionClient.MakeSession(42, Snid.Wevra, 7000);
        // A type that is not in the API table is counted under id 0 and is still part of the sum:
        // 3 + 2 = 5.
        _rig.Hooks.RaiseTrackCallsGenerated("no-such-api", 3);
        _rig.Hooks.RaiseTrackCallsGenerated("count", 2);

        RunInterval();

        var record = Assert.Single(HeartbeatRecords());
        var genus = ((string)record["genus"]!).Split(';');
        Assert.Equal(("0:3", "4:2"), (genus[0], genus[4]));
        Assert.Equal(5L, record["value"]);
        Assert.EndsWith("32:0", (string)record["genus"]!);
    }

    [Fact]
    public void Attribute_IsAbsentBeforeTheColdId_AndStaysTheColdIdAfterAWarmRefresh()
    {
        _rig.Client.CurrentSession = SessionClient.MakeSession(42, Snid.Wevra, 7000);
        RunInterval();
        _rig.Hooks.RaiseAppLoadIdInitialized(77);
        // A warm refresh must not replace the cold id 77 in the attribute.
        _rig.Hooks.RaiseAppLoadIdRefreshed(88);
        RunInterval();

        var records = HeartbeatRecords();
        Assert.Equal(2, records.Count);
        Assert.False(records[0].ContainsKey("attribute"));
        Assert.Equal("77", records[1]["attribute"]);
    }

    [Fact]
    public void UnsampledPeriod_DropsItsCountsAndDoesNotAdvanceTheSequence()
    {
        // The nine visits fall in a period whose player is not sampled, so they are dropped and
        // not carried over. The next record is still number 0 with all counts at zero.
        _rig.Client.CurrentSession = SessionClient.MakeSession(42, Snid.Wevra, 7001);
        _rig.Hooks.RaiseTrackCallsGenerated("visit", 9);
        RunInterval();
        _rig.Client.CurrentSession = SessionClient.MakeSession(42, Snid.Wevra, 7000);
        RunInterval();

        var record = Assert.Single(HeartbeatRecords());
        Assert.Equal("0", record["family"]);
        Assert.Equal(0L, record["value"]);
        Assert.All(((string)record["genus"]!).Split(';'), entry => Assert.EndsWith(":0", entry));
    }

    [Fact]
    public void ServerMode_SendsWithoutASession()
    {
        // Stops the client heartbeat so that only the server one can send. Dispose runs again
        // after the test, so it must tolerate a second call.
        _heartbeat.Dispose();
        _rig.Client.CurrentSession = null;
        using var server = new TrackHeartbeat(_rig.Service, _rig.Heart, _rig.Hooks, new FakeServicesCommon(_rig.Client),
            new TrackHeartbeatSettings.Builder { InitializeForServer = true }.Build());
        _rig.Advance(60);
        _rig.Heart.Pump();
        // The heartbeat has already run without a session; this one is there only for the post.
        // Its player would fail the client sampling, but the server rate is 1.
        _rig.Client.CurrentSession = SessionClient.MakeSession(42, Snid.Wevra, 7001);
        _rig.Tick();

        Assert.Equal(1, server.SampleRate);
        Assert.Equal("ServerWDKHeartbeatV1.0", Assert.Single(HeartbeatRecords())["kingdom"]);
    }

    [Fact]
    public void HighPriorityFailedFlushes_LeaveTheHeartbeatRunning()
    {
        _rig.Net.IsOnline = false;
        // Twelve failures are more than the ten that stop the job, but failed high-priority
        // flushes do not count towards that limit.
        for (var i = 0; i < 12; i++)
        {
            _rig.Service.LogMilestone("m", "v" + i);
            _rig.Tick();
        }

        Assert.Equal(12, _rig.Flushes.Count);
        Assert.Equal(PeriodicJobSchedulerState.Running, _heartbeat.JobScheduler!.State);
    }

    /// <summary>
    /// The order matters: time moves to the next interval, Pump runs the heartbeat job that queues
    /// the record, and Tick sends the queue.
    /// </summary>
    private void RunInterval()
    {
        _rig.Advance(60);
        _rig.Heart.Pump();
        _rig.Tick();
    }

    /// <summary>
    /// Other tracked calls travel in the same posts, so the records are picked out by the
    /// heartbeat's counter name.
    /// </summary>
    private List<Dictionary<string, object?>> HeartbeatRecords() =>
        _rig.EventPosts().SelectMany(p => p).Where(r => r.TryGetValue("counter", out var c) && (string?)c == "csharp").ToList();
}
