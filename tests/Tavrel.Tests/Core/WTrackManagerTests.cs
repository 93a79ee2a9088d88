/*
 * Checks how WTrackManager turns game events into calls on the tracking and attribution packages
 * held in Root. Test packages record what they receive, and each test puts the one it needs into
 * Root, or leaves it out to see the calls dropped. LogCounter and LogUAAdsCounter end in a count
 * with a taxonomy, LogAdjustCustomTracker in a custom event.
 */
using Tavrel.Core;
using Tavrel.Tests.Support;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Track;

namespace Tavrel.Tests.Core;

public class WTrackManagerTests : GameTest
{
    [Fact]
    public void LogCounter_CountsWithTheFiveLevelsAndTheMilestoneAsAttribute()
    {
        var track = new TestTrackPackage();
        Root.TrackValue = track;
        var counters = new WTrackManager();

        counters.LogCounter("Canvas", 1, "pen_up", "", "12", "regular", "", "");
        counters.LogCounter("powerup", 3, "balance_increase", "hint", "7", "", "", "m1");

        var calls = track.Recorder.Counts;
        Assert.Equal(2, calls.Count);
        // Arguments three to seven fill the taxonomy in order and the eighth becomes the
        // attribute, here empty.
        Assert.Equal(new CountCall("Canvas", 1, new Taxonomy("pen_up", "", "12", "regular", ""), "", null, null, null, null), calls[0]);
        Assert.Equal(("powerup", 3L, "m1"), (calls[1].Counter, calls[1].Value!.Value, calls[1].Attribute));
        Assert.Equal("balance_increase", calls[1].Taxonomy!.Kingdom);
    }

    [Fact]
    public void LogUAAdsCounter_PassesTheOverrideAppIdThrough()
    {
        var track = new TestTrackPackage();
        Root.TrackValue = track;
        // The third argument, 4117, lands in the kingdom, while the last, 5208, becomes the
        // override app id.
        new WTrackManager().LogUAAdsCounter("impression", 250, "4117", "banner", "", "", "", "", "5208");

        var call = Assert.Single(track.Recorder.Counts);
        Assert.Equal(("impression", 250L, "5208"), (call.Counter, call.Value!.Value, call.OverrideAppId));
        Assert.Equal("4117", call.Taxonomy!.Kingdom);
    }

    [Fact]
    public void WithoutATrackPackage_CountsNothing_AndSaysSoOnce()
    {
        var counters = new WTrackManager();
        counters.LogCounter("Canvas", 1, "pen_up", "", "1", "", "", "");
        counters.LogUAAdsCounter("click", 0, "4117", "", "", "", "", "", "5208");

        // Two dropped counts, one from each method, share a single error line, so a missing
        // package does not flood the log.
        Assert.Single(Log.Messages(LogLevel.Error), m => m == "No track service; counts are dropped.");
        Assert.False(counters.IsInitialized());
        Root.TrackValue = new TestTrackPackage();
        // The same object now reports true, so the package is looked up in Root at the time of the
        // call, not held from construction.
        Assert.True(counters.IsInitialized());
    }

    /// <summary>
    /// 70 and 90 show that not every tenth level is a milestone; for those without one the expected
    /// name is null.
    /// </summary>
    [Theory]
    [InlineData(10, "Level10complete")]
    [InlineData(60, "Level60complete")]
    [InlineData(80, "Level80complete")]
    [InlineData(100, "Level100complete")]
    [InlineData(70, null)]
    [InlineData(90, null)]
    [InlineData(11, null)]
    public void CompletedLevels_SendTheirMilestoneEvent_OnlyForMilestones(int level, string? expected)
    {
        var acquisition = new TestUserAcquisitionPackage();
        Root.UserAcquisitionValue = acquisition;
        var counters = new WTrackManager();

        // As the level rules do when a level is completed.
        if (counters.adjustTrackerCustomEvents.TryGetValue(level.ToString(System.Globalization.CultureInfo.InvariantCulture), out var name))
        {
            counters.LogAdjustCustomTracker(name);
        }

        // Without a milestone nothing may be sent; with one, exactly one event carrying the value
        // 0.
        Assert.Equal(expected is null ? Array.Empty<(string, int)>() : new[] { (expected, 0) }, acquisition.Recorder.CustomEvents);
    }

    [Fact]
    public void WithoutAnAttributionTracker_TheCustomEventIsDroppedWithOneLine()
    {
        var counters = new WTrackManager();
        counters.LogAdjustCustomTracker("Level10complete");
        counters.LogAdjustCustomTracker("Level20complete");
        // Two different event names still give one line: the notice is not repeated per event.
        Assert.Single(Log.Messages(LogLevel.Error), m => m == "No attribution tracker; custom event not sent.");
    }
}
