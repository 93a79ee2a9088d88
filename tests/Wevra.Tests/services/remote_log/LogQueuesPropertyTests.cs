using CsCheck;
using Platform.Files;
using Platform.Tests;
using Platform.Tests.Files;
using Wevra.Tests.Core.Logging;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.RemoteLog;

/// <summary>
/// Generated sequences of the log backend's answers (splits, per-entry codes, refusals, pages on the way, no answer,
/// late answers) meeting entries logged, sign-outs and sign-ins, orderly stops and kills (a torn last line among
/// them), through the real queues and disk, and a disk that fails and comes back: every entry that was on disk while it
/// held is ended by an answer, or still on disk for the next start, or was the torn line; none goes out again once the
/// kit saw an answer end it, unless the disk refused a call since it was logged.
/// </summary>
public sealed partial class LogQueuesPropertyTests : LoggingTest
{
    /// <summary>One step of a run.</summary>
    public sealed record Step(string Kind, int Count = 0, LogReply[]? Replies = null)
    {
        internal DiskFault? Fault { get; init; }

        /// <summary>The disk a fault hits: the log queue's (0), the held entries' (1) or both (2).</summary>
        public int Disk { get; init; }

        public override string ToString() => Kind switch
        {
            "log" => "log " + Count,
            "answer" => "answer " + string.Join(", ", Replies!.Select(r => r.ToString())),
            "fail" => "fail " + (Disk == 2 ? "both" : Disk == 0 ? "log" : "queue") + " " + Fault,
            _ => Kind,
        };
    }

    private static Step Log(int n) => new("log", n);

    private static Step Answer(params LogReply[] replies) => new("answer", Replies: replies);

    private static Step Fail(DiskFault fault, int disk = 2) => new("fail") { Fault = fault, Disk = disk };

    private static readonly Step Tick = new("tick");
    private static readonly Step Recover = new("recover");
    private static readonly Step SignOut = new("sign out");
    private static readonly Step SignIn = new("sign in");
    private static readonly Step Stop = new("stop");
    private static readonly Step Kill = new("kill");
    private static readonly Step KillTorn = new("kill torn");

    private static readonly Gen<LogReply> Reply =
        Gen.Select(Gen.Int[0, LogReplies.All.Count - 1], Gen.Int[0, 3]).Select((i, late) => late == 0 ? LogReplies.All[i].Late() : LogReplies.All[i]);

    private static readonly (int, IGen<Step>)[] Steps =
    [
        (3, Gen.Int[1, 5].Select(Log)),
        (4, Gen.Const(Tick)),
        (3, Reply.Array[1, 4].Select(Answer)),
        (1, Gen.Const(SignOut)),
        (1, Gen.Const(SignIn)),
        (1, Gen.Const(Stop)),
        (1, Gen.Const(Kill)),
        (1, Gen.Const(KillTorn)),
    ];

    [Fact]
    [Trait("Category", "Fuzz")]
    public void AnySteps_LoseNoEntry_AndSendNoneAgainAfterItsEndWasSeen()
    {
        // Batches of one to four entries, one or two of them on their way at once.
        var cases = Gen.Select(Gen.Int[1, 4], Gen.Int[1, 2], Gen.Frequency<Step>(Steps).Array[2, 14]);
        FuzzCheck.Run(cases, c => Holds(c.Item1, c.Item3, c.Item2), iterations: 40, seed: 92,
            print: c => "batch " + c.Item1 + ", " + c.Item2 + " at once: " + string.Join(" | ", c.Item3.Select(s => s.ToString())), shrinks: 200);
    }

    [Fact]
    [Trait("Category", "Fuzz")]
    public void AnyStepsOnAFailingDisk_LoseNoEntryThatWasOnDisk()
    {
        // Faults at any call of a batch file, the given-up file, a narrowing's new file, a held file or a queue's folder.
        var fault = Gen.Select(FailingDisk.Faults("LogCalls0", "LogCalls1", "given-up", ".new", "-held-", "logCalls"), Gen.Int[0, 2], Fail);
        var step = Gen.Frequency<Step>([.. Steps, (3, fault), (1, Gen.Const(Recover))]);
        var cases = Gen.Select(Gen.Int[1, 4], Gen.Int[1, 2], step.Array[2, 16], Gen.Bool);
        FuzzCheck.Run(cases, c => Holds(c.Item1, c.Item3, c.Item2, back: c.Item4), iterations: 40, seed: 96,
            print: c => "batch " + c.Item1 + ", " + c.Item2 + " at once, disk " + (c.Item4 ? "back" : "still failing") + " at the next start: " +
                        string.Join(" | ", c.Item3.Select(s => s.ToString())), shrinks: 200);
    }

    /// <summary>Shrunk failures of the property, each a row.</summary>
    public static TheoryData<int, Step[]> Found => new()
    {
        // Two batches on their way at once, the later answered first: the ring of batch files comes round to the first one's.
        { 1, [Log(5), Answer(N("faulted"), N("400 proxy page").Late()), Log(5), Log(2), Tick, SignIn] },
        // A lone entry's own batch answered after an earlier batch's end stored its line again: a stop keeps no such line.
        { 3, [Log(3), Stop, Log(1), Answer(N("200 with one result short").Late()), Answer(N("413").Late(), N("422 from the endpoint")), Tick,
            Answer(N("429"), N("no answer"), N("429")), Tick, SignOut, Log(1)] },
        // A kill while an earlier batch is on its way and a later one was confirmed: nothing is lost.
        { 2, [Log(5), Answer(N("no answer"), N("400 proxy page"), N("400 proxy page"), N("200 with one result short").Late()), Log(5), Tick, Kill, Tick] },
        // Entries held while signed out, one refused by its own code: kept for the next start.
        { 4, [Log(5), SignOut, KillTorn, KillTorn, Tick, Tick, Answer(LogReplies.Named("codes 0/9")), Tick, Log(2), SignIn] },
        // A kill while a split batch's last half is on its way: the half already taken is not sent again.
        { 2, [Log(2), Answer(LogReplies.TooLarge, LogReply.Accept, LogReplies.Named("500").Late()), Tick, Kill] },
        { 2, [Log(3), Answer(LogReplies.TooLarge, LogReplies.Named("codes 0/9"), LogReplies.Named("500").Late()), Tick, Kill] },
        { 2, [SignOut, Log(2), Tick, Answer(LogReplies.TooLarge, LogReply.Accept, LogReplies.Named("500").Late()), SignIn, Kill] },
        { 2, [SignOut, Log(4), Tick, Tick, Answer(LogReplies.TooLarge, LogReplies.Named("500"), LogReplies.TooLarge, LogReply.Accept, LogReplies.Named("no answer").Late()), SignIn, Kill] },
        { 4, [Answer(N("422 from the endpoint").Late(), N("429"), N("400 proxy page"), N("500")), Kill, SignOut, SignOut, Answer(N("413")), Kill, Log(2), Log(4), Tick, SignOut, Answer(N("413").Late(), N("200"), N("429")), Log(4), SignIn, Answer(N("200 with one result short").Late(), N("no answer"), N("200 with one result short"))] },
    };

    private static LogReply N(string name) => LogReplies.Named(name);

    [Theory]
    [MemberData(nameof(Found))]
    public void FoundSequences_LoseNoEntry_AndSendNoneAgainAfterItsEndWasSeen(int batch, Step[] steps) => Holds(batch, steps, concurrent: 2);

    /// <summary>A fault of the given calls ("Close", "Write|Flush") from the n-th on.</summary>
    private static DiskFault Disk(string operations, int after, int errno, bool lasting, string? name = null) =>
        new(operations.Split('|').Select(Enum.Parse<DataFileOperation>).ToHashSet(), after, errno, lasting, name);

    private static void Holds(int batch, Step[] steps, int concurrent = 1, bool back = true, int queue = 1000)
    {
        using var rig = new LogSequenceRig(batch, concurrent: concurrent, queue: queue);
        rig.Start();
        foreach (var step in steps)
        {
            switch (step.Kind)
            {
                case "log": rig.Log(step.Count); break;
                case "tick": rig.Tick(); break;
                case "answer": rig.Script(step.Replies!); break;
                case "sign out": rig.SignOut(); break;
                case "sign in": rig.SignIn(); break;
                case "fail": rig.Fail(step.Fault!, step.Disk); break;
                case "recover": rig.Recover(); break;
                default:
                    if (step.Kind == "stop") rig.Stop();
                    else rig.Kill(tear: step.Kind == "kill torn");
                    rig.Start();
                    break;
            }
        }

        rig.Stop();
        if (!back)
        {
            rig.Start();
            rig.Drain();
            rig.Stop();
        }

        rig.Recover();
        rig.Start();
        rig.Drain();
        rig.Stop();
        Assert.True(rig.Fault() is null, rig.Fault() + "\n" + rig.Story + "\nrefused: " + rig.Refusals);
    }
}
