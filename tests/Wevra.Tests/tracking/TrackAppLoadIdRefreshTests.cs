/*
 * Follows warm app load ids from a refresh to their confirmation. A refresh issues the cold id
 * first if there is none, stores the new warm id under WarmKey and sends a batch; an accepted
 * batch removes the key, provided it still holds that same id. A key still present at the next
 * refresh makes the service send a linking LogCount. A cold start drops such a key without linking
 * it.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;
using static Wevra.Tests.Tracking.AppLoadIdFixture;

namespace Wevra.Tests.Tracking;

public sealed class TrackAppLoadIdRefreshTests : TrackingTest
{
    private const string WarmKey = TrackAppLoadIdProvider.PREFS_WARM_APP_LOAD_ID_KEY;

    private readonly AppLoadIdFixture _device = new();

    /// <summary>
    /// The flag chooses the field that carries the action name: kingdom when analytics triggered
    /// the refresh, phylum otherwise.
    /// </summary>
    [Theory]
    [InlineData(false, "phylum")]
    [InlineData(true, "kingdom")]
    public void RefreshBeforeInit_IssuesTheColdIdFirst_ThenAWarmOne(bool analyticsTriggered, string actionLevel)
    {
        var service = _device.Run();

        var warm = service.RefreshAppLoadId("OnPause", analyticsTriggered)!.Value;

        var cold = service.AppLoadId!.Value;
        Assert.NotEqual(cold, warm);
        Assert.Equal(1, warm & 1);
        Assert.Equal(warm, service.CurrentAppLoadId);
        Assert.Equal(new[] { "cold " + cold, "warm " + warm }, _device.Raised);
        Assert.Equal(new long?[] { cold & ~1L, warm & ~1L }, _device.Client.AppLoadIds);
        // The cold id issued on the way names the refresh as its action; the caller's "OnPause"
        // appears only in the warm batch.
        Assert.Equal("OnRefreshAppLoadId", Counts(service.Batches[0])["cold_app_load_id"][actionLevel]);
        var warmBatch = Counts(service.Batches[1]);
        Assert.Equal(new[] { "warm_app_load_id", "server_load_id", "warm_app_load_counter" }, warmBatch.Keys);
        // The value is the id that was current before the refresh, here the cold one.
        Assert.Equal(cold, warmBatch["warm_app_load_id"]["value"]);
        Assert.Equal("OnPause", warmBatch["warm_app_load_id"][actionLevel]);
        Assert.Equal(warm & ~1L, warmBatch["server_load_id"]["value"]);
        Assert.Equal(1L, warmBatch["warm_app_load_counter"]["value"]);
    }

    [Fact]
    public void AcceptedBatches_ConfirmTheWarmKey_SoTheNextRefreshLinksNothing()
    {
        var service = _device.Run();
        service.InitializeAppLoadId();

        service.RefreshAppLoadId("a");
        // The fixture's service accepts the batch at once, so the key is already gone when the
        // refresh returns.
        Assert.False(_device.Prefs.HasKey(WarmKey));
        service.RefreshAppLoadId("b");

        Assert.Empty(service.CallsNamed(nameof(TrackServiceBase.LogCount)));
        Assert.Equal(2L, Counts(service.Batches[2])["warm_app_load_counter"]["value"]);
        Assert.False(_device.Prefs.HasKey(WarmKey));
    }

    [Fact]
    public void RefusedBatch_KeepsTheWarmKey_AndTheNextRefreshLinksItThroughLogCount()
    {
        var service = _device.Run();
        var cold = service.InitializeAppLoadId()!.Value;
        // Set after the cold id is issued, so only the warm batches are refused.
        service.BatchAnswer = RecordingTrackService.Failed;

        var firstWarm = service.RefreshAppLoadId("a")!.Value;
        Assert.Equal(firstWarm, _device.Prefs.GetLong(WarmKey));
        var secondWarm = service.RefreshAppLoadId("b")!.Value;

        var link = Assert.Single(service.CallsNamed(nameof(TrackServiceBase.LogCount)));
        // The link carries the id that was current before the unconfirmed refresh, so the value is
        // the cold id and not firstWarm.
        Assert.Equal(new object?[] { "warm_app_load_id", cold, null, null, null, null, null, null }, link.Args);
        Assert.Equal(secondWarm, _device.Prefs.GetLong(WarmKey));
        // The counter follows refreshes, not accepted batches, so the second refresh is number 2
        // although the first was refused.
        Assert.Equal(2L, Counts(service.Batches[2])["warm_app_load_counter"]["value"]);
    }

    [Fact]
    public void LateConfirmation_OfAnOlderRefresh_LeavesTheNewerWarmKey()
    {
        var service = _device.Run();
        service.InitializeAppLoadId();
        // Holding the answers back lets both refreshes happen before the first batch is confirmed.
        var answers = new Queue<TaskCompletionSource<Result<LogBatchResult, LogBatchError>>>();
        service.BatchAnswer = () =>
        {
            var pending = new TaskCompletionSource<Result<LogBatchResult, LogBatchError>>();
            answers.Enqueue(pending);
            return pending.Task;
        };

        service.RefreshAppLoadId("a");
        var secondWarm = service.RefreshAppLoadId("b")!.Value;
        // This answers refresh "a" while the key holds the id of "b", so the key must stay. The
        // continuation runs inside SetResult, which is why the next line can check the store
        // without waiting.
        answers.Dequeue().SetResult(RecordingTrackService.BatchSuccess());

        Assert.Equal(secondWarm, _device.Prefs.GetLong(WarmKey));
        answers.Dequeue().SetResult(RecordingTrackService.BatchSuccess());
        Assert.False(_device.Prefs.HasKey(WarmKey));
    }

    [Fact]
    public void ColdStart_DropsAnUnconfirmedWarmKey_WithoutLinkingIt()
    {
        var first = _device.Run();
        first.BatchAnswer = RecordingTrackService.Failed;
        first.RefreshAppLoadId();
        Assert.True(_device.Prefs.HasKey(WarmKey));

        // The second run shares the store, so it starts with the unconfirmed key of the first.
        var second = _device.Run();
        second.InitializeAppLoadId();

        Assert.False(_device.Prefs.HasKey(WarmKey));
        Assert.Empty(second.CallsNamed(nameof(TrackServiceBase.LogCount)));
        // The cold start removed the key, so this refresh finds nothing to link either.
        second.RefreshAppLoadId();
        Assert.Empty(second.CallsNamed(nameof(TrackServiceBase.LogCount)));
    }

    [Fact]
    public void ColdAppLoadId_FirstAsked_NamesItsAction()
    {
        var service = _device.Run();

        // Reading the property is enough to issue the cold id; the later read of CurrentAppLoadId
        // finds it and sends no second batch.
        var cold = service.AppLoadId;

        Assert.Equal(cold, service.CurrentAppLoadId);
        Assert.Equal("ColdAppLoadId", Counts(service.Batches[0])["cold_app_load_id"]["phylum"]);
        Assert.Single(service.Batches);
    }
}
