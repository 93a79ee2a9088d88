using CsCheck;
using Platform.Files;
using Platform.Tests;
using Platform.Tests.Files;
using Wevra.Tests.Core.Logging;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

/// <summary>
/// Generated answers and stops (splits, per-record codes, late answers) through the real queues on a failing disk:
/// any write, flush, close, rename, removal, listing or folder made may fail (a full disk, a broken one, rights taken
/// away) from a generated post on, or at the stop, for one call or from then on, the disk back or not by the next
/// start. A refused flush or close loses what its file took since it opened. Every record logged before the fault is
/// ended by an answer once a start finds the disk back; none goes out again after its end was seen unless the disk
/// refused something first.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TrackQueuesDiskFaultTests : LoggingTest
{
    // File-name parts a fault may be kept to: the ring's first files, the given-up and held side files, a narrowing's
    // new file, the queue's folder (its listing, its making).
    private static readonly string[] Names = ["TrackCalls0", "TrackCalls1", "given-up", "held", ".new", "trackCalls"];

    [Fact]
    [Trait("Category", "Fuzz")]
    public void AnyDiskFaultAmidAnswersSplitsAndStops_LosesNoRecordOnDisk()
    {
        var answer = Gen.Select(Gen.Int[0, SequencedReplies.All.Count - 1], Gen.Int[0, 4], Gen.Int[0, 3])
            .Select((i, late, split) => split == 0 ? SequencedReplies.TooLarge : late == 0 ? SequencedReplies.All[i].Late() : SequencedReplies.All[i]);
        // The disk fails from a post on, at the stop or at the start; records logged as each run starts (after the first run's).
        var run = Gen.Select(answer.Array[1, 4], Gen.Int[-1, 5], FailingDisk.Faults(Names), Gen.Int[0, 2], Gen.Int[0, 2])
            .Select((answers, at, fault, recover, more) => new FaultRun(answers, at, fault, recover > 0, more));
        var cases = Gen.Select(Gen.Int[2, 7], run.Array[1, 3]);
        FuzzCheck.Run(cases, c => Holds(c.Item1, c.Item2), iterations: 10, seed: 961,
            print: c => c.Item1 + " records; " + string.Join(" | ", c.Item2.Select(r => r.ToString())), shrinks: 40);
    }

    [Fact]
    [Trait("Category", "Fuzz")]
    public void AnyDiskFaultAmidAnswersSplitsAndKills_LosesNoRecordOnDisk()
    {
        var answer = Gen.Select(Gen.Int[0, SequencedReplies.All.Count - 1], Gen.Int[0, 4], Gen.Int[0, 3])
            .Select((i, late, split) => split == 0 ? SequencedReplies.TooLarge : late == 0 ? SequencedReplies.All[i].Late() : SequencedReplies.All[i]);
        // A run ends in a kill (the process gone once its file steps ran) or a stop.
        var run = Gen.Select(answer.Array[1, 4], Gen.Int[-1, 5], FailingDisk.Faults(Names), Gen.Int[0, 2], Gen.Int[0, 2], Gen.Bool)
            .Select((answers, at, fault, recover, more, kill) => new FaultRun(answers, at, fault, recover > 0, more, kill));
        var cases = Gen.Select(Gen.Int[2, 7], run.Array[1, 3]);
        FuzzCheck.Run(cases, c => Holds(c.Item1, c.Item2), iterations: 8, seed: 963,
            print: c => c.Item1 + " records; " + string.Join(" | ", c.Item2.Select(r => r.ToString())), shrinks: 40);
    }

    /// <summary>Shrunk failures of the property, each a row of <see cref="FoundCases"/>.</summary>
    public static TheoryData<int> Found => new(Enumerable.Range(0, FoundCases.Length));

    [Theory]
    [MemberData(nameof(Found))]
    public void FoundDiskFaults_LoseNoRecordOnDisk(int row) => Holds(FoundCases[row].Records, FoundCases[row].Runs);

    private static readonly (int Records, FaultRun[] Runs)[] FoundCases =
    [
        // The measured loss: a split batch's part in flight at the stop, the file its other records went to refusing its close.
        (6, [new([SequencedReplies.TooLarge, Named("200").Late()], 9, Close("TrackCalls"), false)]),
        // A batch kept, its lines written again into a file whose flush fails once: written again from where they began.
        (5, [new([Named("200 sign-in page"), Named("401")], 1, Fault(DataFileOperation.Flush, 1, lasting: false), false)]),
        // Not found failures: kills at meetings the search seldom draws. Killed right after a refused close of the file
        // a kept batch's records went to, the disk back or not.
        (5, [new([Named("500"), Named("500"), Named("500")], 1, Close("TrackCalls"), true, Kill: true)]),
        (5, [new([Named("500"), Named("500"), Named("500")], 1, Close("TrackCalls"), false, Kill: true)]),
        // Killed amid a split whose parts' files refuse their closes and every rename (a hold-aside's).
        (6, [new([SequencedReplies.TooLarge, Named("500"), Named("500"), Named("200").Late()], 0, CloseAndRename, false, Kill: true)]),
        (6, [new([SequencedReplies.TooLarge, Named("500"), Named("200").Late()], 1, DiskFault.Broken(1, true), false, Kill: true)]),
    ];

    [Theory]
    [InlineData("500")]
    [InlineData("413")]
    // The engine posts a dropped request again at once: the batch whose file never opened is in flight at the stop.
    [InlineData("connection dropped")]
    public void DiskFullFromTheFirstStart_BackMidRun_LosesNoRecordLoggedOnceItIsBack(string answer)
    {
        using var rig = new TrackSequenceRig(failingDisk: true);
        // No folder can be made yet: the first batch file never opens.
        rig.FailAt(-1, DiskFault.Full(1, lasting: true));
        rig.Start();
        rig.Log(3);
        rig.Script([Named(answer)]);
        rig.Settle();
        rig.Recover();
        rig.Log(3);
        rig.Script([Named(answer), Named("500").Late()]);
        rig.StopWhileAnswering();

        rig.Start();
        rig.Settle(drain: true);
        rig.Stop();
        Assert.True(rig.Fault() is null, rig.Fault() + "\n" + rig.Story + "\nrefused: " + string.Join("; ", rig.Refused));
    }

    [Fact]
    public void LoadedEventNowOfTheOtherPriority_KeepsItsFileWhileThatQueueRefusesWrites()
    {
        // A later version may rank a call higher: loaded from the normal queue, it is stored into the high one.
        var high = false;
        using var rig = new BatchedRig(highPriority: _ => high);
        rig.Net.IsOnline = false;
        rig.Service.LogCount("coins");
        rig.Heart.Pump();
        using (var disk = new FailingDisk(Path.Combine(rig.Folder, "trackCallsHigh")))
        {
            disk.Arm(Fault(DataFileOperation.Write, 1, lasting: true, errno: FailingDisk.InputOutput));
            high = true;
            rig.Restart(1);
            high = false;
            // A store into the normal queue, which let its loaded files go once its own lines held.
            rig.Service.LogCount("gems");
            rig.Heart.Pump();
        }

        rig.Restart(1);
        rig.Net.IsOnline = true;
        rig.Tick();
        Assert.Contains("coins", rig.EventPosts().SelectMany(p => p).Select(r => r["counter"]));
    }

    private static SequencedReply Named(string name) => SequencedReplies.All.Single(r => r.Name == name);

    private static DiskFault CloseAndRename => new(new HashSet<DataFileOperation> { DataFileOperation.Close, DataFileOperation.Rename }, 1, FailingDisk.NoSpace, true);

    private static DiskFault Close(string name) => new(new HashSet<DataFileOperation> { DataFileOperation.Close }, 1, FailingDisk.NoSpace, true, name);

    private static DiskFault Fault(DataFileOperation operation, int after, bool lasting, string? name = null, int errno = FailingDisk.NoSpace) =>
        new(new HashSet<DataFileOperation> { operation }, after, errno, lasting, name);

    private static void Holds(int records, FaultRun[] runs)
    {
        using var rig = new TrackSequenceRig(failingDisk: true);
        foreach (var run in runs)
        {
            rig.Start();
            rig.Script(run.Answers);
            rig.FailAt(run.FailAtPost, run.Fault);
            rig.Log(rig.Runs == 1 ? records : run.More);
            if (run.Kill)
            {
                rig.Kill();
            }
            else if (run.Answers[^1].Late)
            {
                rig.StopWhileAnswering();
            }
            else
            {
                rig.Settle();
                rig.Stop();
            }

            if (run.Recover) rig.Recover();
        }

        rig.Recover();
        rig.Start();
        rig.Settle(drain: true);
        rig.Stop();
        Assert.True(rig.Fault() is null, rig.Fault() + "\n" + rig.Story + "\nrefused: " + string.Join("; ", rig.Refused));
    }

    /// <summary>One run: its answers, the post whose arrival fails the disk (past the last: the stop), whether the disk is back by the next start.</summary>
    internal sealed record FaultRun(SequencedReply[] Answers, int FailAtPost, DiskFault Fault, bool Recover, int More = 0, bool Kill = false)
    {
        public override string ToString() => (More > 0 ? "+" + More + ": " : "") +
            string.Join(", ", Answers.Select(a => a.ToString())) + $" | disk: {Fault} at post {FailAtPost}" + (Kill ? " | kill" : "") + (Recover ? " | back" : "");
    }
}
