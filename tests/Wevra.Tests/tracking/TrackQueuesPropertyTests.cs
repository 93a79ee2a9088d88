using CsCheck;
using Platform.Tests;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

/// <summary>
/// Generated sequences of the backend's answers (the whole table: splits, per-record codes, redirects, cut, late and
/// oversized bodies) with stops between them, through the real queues, client and disk: every record is ended by an
/// answer or still on disk for the next start, and none goes out again once the kit saw an answer end it.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TrackQueuesPropertyTests : LoggingTest
{
    [Fact]
    [Trait("Category", "Fuzz")]
    public void AnyAnswersAndStops_LoseNoRecord_AndSendNoneAgainAfterItsEndWasSeen()
    {
        var answer = Gen.Select(Gen.Int[0, SequencedReplies.All.Count - 1], Gen.Int[0, 4])
            .Select((i, late) => late == 0 ? SequencedReplies.All[i].Late() : SequencedReplies.All[i]);
        // A run: its answers, then a stop; the stop comes amid the last answer when that one is late.
        var run = answer.Array[1, 4];
        var cases = Gen.Select(Gen.Int[2, 7], run.Array[1, 3]);
        FuzzCheck.Run(cases, c => Holds(c.Item1, c.Item2), iterations: 12, seed: 91, print: c => c.Item1 + " records; " + string.Join(" | stop | ",
            c.Item2.Select(r => string.Join(", ", r))), shrinks: 40);
    }

    [Fact]
    [Trait("Category", "Fuzz")]
    public void AnyAnswersAndKills_LoseNoRecord_AndSendNoneAgainAfterItsEndWasSeen()
    {
        var answer = Gen.Select(Gen.Int[0, SequencedReplies.All.Count - 1], Gen.Int[0, 4])
            .Select((i, late) => late == 0 ? SequencedReplies.All[i].Late() : SequencedReplies.All[i]);
        // A run: records logged as it starts (after the first run's), its answers, then a kill or a stop.
        var run = Gen.Select(Gen.Int[0, 2], answer.Array[1, 4], Gen.Bool).Select((more, a, kill) => (More: more, Answers: a, Kill: kill));
        var cases = Gen.Select(Gen.Int[2, 7], run.Array[1, 3]);
        FuzzCheck.Run(cases, c => Holds(c.Item1, c.Item2.Select(r => r.Answers).ToArray(), c.Item2.Select(r => r.Kill).ToArray(), c.Item2.Select(r => r.More).ToArray()),
            iterations: 8, seed: 93, print: c => c.Item1 + " records; " + string.Join(" | ", c.Item2.Select(r =>
                "+" + r.More + ": " + string.Join(", ", r.Answers) + (r.Kill ? " | kill" : " | stop"))), shrinks: 40);
    }

    /// <summary>Shrunk failures of the property, each a row.</summary>
    public static TheoryData<int, SequencedReply[][]> Found => new()
    {
        // Records reloaded and posted again, the answer that keeps them still on its way at the second stop.
        { 6, [[SequencedReplies.Keep(500)], [SequencedReplies.All.Single(r => r.Name == "500").Late()]] },
        // Two stops in a row, each amid a post whose answer comes after it.
        { 5, [[Named("500").Late()], [Named("500").Late()]] },
        { 5, [[Named("500")], [Named("connection dropped").Late()], [Named("425").Late()]] },
        // Reloaded records split, a half kept or in flight at the stop.
        { 6, [[Named("500")], [SequencedReplies.TooLarge, Named("200"), Named("425").Late()]] },
        { 7, [[Named("500")], [SequencedReplies.TooLarge, Named("500"), Named("200").Late()]] },
        { 5, [[SequencedReplies.TooLarge, Named("200").Late()], [SequencedReplies.TooLarge, Named("500").Late()]] },
        // A wait longer than the run, then a reload.
        { 4, [[Named("429 Retry-After 120")], [Named("429 Retry-After 120").Late()]] },
        { 4, [[Named("425 Retry-After 3").Late()], [Named("200").Late()]] },
        // Records given up into the side file meet a reload and another give-up.
        { 4, [[Named("connection dropped")], [Named("500").Late()]] },
        { 4, [[Named("connection dropped")], [Named("connection dropped")], [Named("200 reply cut").Late()]] },
        { 4, [[Named("connection dropped").Late()], [SequencedReplies.TooLarge, Named("connection dropped").Late()]] },
    };

    [Theory]
    [MemberData(nameof(Found))]
    public void FoundSequences_LoseNoRecord_AndSendNoneAgainAfterItsEndWasSeen(int records, SequencedReply[][] runs) => Holds(records, runs);

    /// <summary>Shrunk failures of the property with kills, each a row: a run that ends in a kill is marked.</summary>
    public static TheoryData<int, SequencedReply[][], bool[]> FoundWithKills => new()
    {
        // A kill while the engine retries a dropped post at once: the retry's answer, never taken in, confirms nothing seen.
        { 3, [[Named("425 Retry-After 3"), Named("422 proxy page"), Named("connection dropped")]], [true] },
    };

    [Theory]
    [MemberData(nameof(FoundWithKills))]
    public void FoundSequencesWithKills_LoseNoRecord_AndSendNoneAgainAfterItsEndWasSeen(int records, SequencedReply[][] runs, bool[] kills) => Holds(records, runs, kills);

    [Theory]
    [InlineData("413", "500")]
    [InlineData("413", "200")]
    [InlineData("500", "500")]
    public void NoNewBatchFileOpens_RecordsOfTheEndedFilesStayOnDisk(string first, string late)
    {
        using var rig = new TrackSequenceRig();
        rig.Start();
        // The folder refuses every new file from now on (full, or its rights taken away): the lines in place are the only copies.
        rig.Current.Normal.CreateBatchFile = _ => throw new IOException("No space left on device");
        rig.Script([Named(first), Named(late).Late()]);
        rig.Log(4);
        rig.StopWhileAnswering();

        rig.Start();
        rig.Settle(drain: true);
        rig.Stop();
        Assert.True(rig.Fault() is null, rig.Fault() + "\n" + rig.Story);
    }

    [Theory]
    [InlineData("500", "500")]
    [InlineData("500", "200")]
    [InlineData("413", "500")]
    [InlineData("connection dropped", "425")]
    public void BothPrioritiesInFlightAtTheStop_LoseNoRecord(string first, string second)
    {
        using var rig = new TrackSequenceRig();
        rig.Start();
        rig.Script([Named(first).Late(), Named(second).Late(), Named("500").Late()]);
        rig.Log(3);
        rig.LogHigh(3);
        rig.StopWhileAnswering();

        rig.Start();
        rig.Script([Named(second).Late()]);
        rig.StopWhileAnswering();

        rig.Start();
        rig.Settle(drain: true);
        rig.Stop();
        Assert.True(rig.Fault() is null, rig.Fault() + "\n" + rig.Story);
    }

    [Fact]
    public void StopsRightAfterStarts_WithNoFrameBetween_LoseNoRecord()
    {
        using var rig = new TrackSequenceRig();
        rig.Start();
        rig.Script([Named("500").Late()]);
        rig.Log(4);
        rig.StopWhileAnswering();
        // Each start reads the records back; each stop comes before a frame hands them over.
        for (var i = 0; i < 2; i++)
        {
            rig.Start();
            rig.Stop();
        }

        rig.Start();
        rig.Settle(drain: true);
        rig.Stop();
        Assert.True(rig.Fault() is null, rig.Fault() + "\n" + rig.Story);
    }

    private static SequencedReply Named(string name) => SequencedReplies.All.Single(r => r.Name == name);

    private static void Holds(int records, SequencedReply[][] runs, bool[]? kills = null, int[]? more = null)
    {
        using var rig = new TrackSequenceRig();
        for (var r = 0; r < runs.Length; r++)
        {
            var answers = runs[r];
            rig.Start();
            rig.Script(answers);
            if (rig.Runs == 1) rig.Log(records);
            else if (more is not null) rig.Log(more[r]);
            if (kills is not null && kills[r])
            {
                rig.Kill();
                continue;
            }

            if (answers[^1].Late)
            {
                rig.StopWhileAnswering();
                continue;
            }

            rig.Settle();
            rig.Stop();
        }

        rig.Start();
        rig.Settle(drain: true);
        rig.Stop();
        Assert.True(rig.Fault() is null, rig.Fault() + "\n" + rig.Story);
    }
}
