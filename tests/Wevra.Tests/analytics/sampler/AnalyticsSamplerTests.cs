/*
 * Checks how AnalyticsSampler decides whether something is tracked. A ShouldTrack question starts
 * from DefaultTrackNonCritical, lets the subscribers of the matching event change Tracked in turn,
 * and returns the value they leave. Without subscribers, or after disposal, the default is the
 * answer. Unlike the hooks, the sampler lets a subscriber's exception through to the caller.
 */
using Wevra.Metrics.Analytics;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Core.Platform;

namespace Wevra.Tests.Analytics;

[Collection(ProcessStateCollection.Name)]
public class AnalyticsSamplerTests
{
    /// <summary>
    /// One entry per question, run by the theory below with both defaults. A new ShouldTrack method
    /// is covered only once it is added here.
    /// </summary>
    public static TheoryData<Func<AnalyticsSampler, bool>> Questions => new()
    {
        s => s.ShouldTrackGameLanguage(),
        s => s.ShouldTrackLevelUp(),
        s => s.ShouldTrackFtueCompleted(),
        s => s.ShouldTrackTutorialCompleted("t"),
        s => s.ShouldTrackCount("c", null),
        s => s.ShouldTrackGameAction("a", new[] { "p" }),
        s => s.ShouldTrackLocalNotification("n"),
        s => s.ShouldTrackPushNotification(),
        s => s.ShouldTrackGameEconomyAction("gold", "shop"),
        s => s.ShouldTrackFrameTime(GamePhase.InGame, null),
        s => s.ShouldTrackRecordedEvent(GamePhase.InGame, null, "e"),
    };

    [Theory]
    [MemberData(nameof(Questions))]
    public void WithoutSubscribers_EveryQuestionAnswersTheDefault(Func<AnalyticsSampler, bool> question)
    {
        Assert.False(question(new AnalyticsSampler(false)));
        Assert.True(question(new AnalyticsSampler(true)));
    }

    [Fact]
    public void ACountSubscriber_SuppressesOnlyItsCounter()
    {
        var sampler = new AnalyticsSampler(true);
        // The handler sets Tracked for whichever counter is asked about, so it has to look at
        // e.Counter to leave the others tracked.
        sampler.Count += (_, e) => e.Tracked = e.Counter != "noisy";

        Assert.False(sampler.ShouldTrackCount("noisy", null));
        Assert.True(sampler.ShouldTrackCount("quiet", new[] { "a" }));
    }

    [Fact]
    public void Subscribers_SeeTheContext_AndTheValueLeftByTheOnesBefore()
    {
        var sampler = new AnalyticsSampler(true);
        var seen = new List<(bool, string?, object?)>();
        sampler.TutorialCompleted += (s, e) =>
        {
            seen.Add((e.Tracked, e.TutorialName, s));
            e.Tracked = false;
        };
        sampler.TutorialCompleted += (_, e) =>
        {
            // Stores null in place of the sender, which marks this entry as the second handler's
            // in the comparison below.
            seen.Add((e.Tracked, e.TutorialName, null));
            e.Tracked = true;
        };

        Assert.True(sampler.ShouldTrackTutorialCompleted("intro"));
        // The second handler starts from the false left by the first, and its own true is the
        // final answer: the last write wins.
        Assert.Equal(new (bool, string?, object?)[] { (true, "intro", sampler), (false, "intro", null) }, seen);
    }

    [Fact]
    public void TheDefault_ChangedLater_IsWhereTheNextQuestionStarts()
    {
        var sampler = new AnalyticsSampler(true);
        bool? started = null;
        sampler.LevelUp += (_, e) => started = e.Tracked;
        sampler.DefaultTrackNonCritical = false;

        Assert.False(sampler.ShouldTrackLevelUp());
        // The handler saw false as well, so the default is read when the question is asked and not
        // fixed at construction.
        Assert.False(started);
    }

    [Fact]
    public void AfterDisposal_AQuestionLogs_AndAnswersTheDefault_WithoutAskingSubscribers()
    {
        using var log = new CapturedLog();
        var sampler = new AnalyticsSampler(true);
        var asked = 0;
        sampler.LevelUp += (_, e) =>
        {
            asked++;
            // Opposite to the default on purpose: had this handler been asked, the answer below
            // would be false.
            e.Tracked = false;
        };
        sampler.Dispose();

        Assert.True(sampler.ShouldTrackLevelUp());
        Assert.Equal(0, asked);
        Assert.Contains(log.PreconditionFailures, m => m.Contains("AnalyticsSampler was already disposed when calling ShouldTrackLevelUp()"));
    }

    [Fact]
    public void ASubscribersException_ReachesTheAsker()
    {
        var sampler = new AnalyticsSampler(true);
        sampler.GameAction += (_, _) => throw new InvalidOperationException("sampler broke");
        Assert.Throws<InvalidOperationException>(() => sampler.ShouldTrackGameAction("win", null));
    }
}
