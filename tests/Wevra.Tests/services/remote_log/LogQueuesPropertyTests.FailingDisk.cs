using Platform.Tests.Files;

namespace Wevra.Tests.Services.RemoteLog;

// Cases of a failing disk: shrunk failures of the property, and the held batch, its split and its stop met by faults.
// The disks: 0 the log queue's, 1 the held entries' (Fail's default is both).
public sealed partial class LogQueuesPropertyTests
{
    private const int Full = FailingDisk.NoSpace;
    private const int Broken = FailingDisk.InputOutput;

    /// <summary>The held batch (signed out) sent and split while the held entries' disk fails: nothing held is lost.</summary>
    public static TheoryData<int, Step[], bool> HeldOnAFailingDisk => new()
    {
        // Its narrowing's new file refused at the rename: the held batch's file stays whole.
        { 2, [SignOut, Log(3), Tick, Tick, Fail(Disk("Rename", 1, Full, true), 1), Answer(LogReplies.TooLarge, LogReply.Accept, N("no answer")), SignIn, Stop], true },
        // Everything refused, and still at the next start.
        { 2, [SignOut, Log(3), Tick, Tick, Fail(Disk("Open|Write|Flush|Close|Rename|Delete|List|MakeFolder", 1, Broken, true), 1), Answer(LogReplies.TooLarge, LogReply.Accept, N("no answer")), SignIn, Stop], false },
        // Its file cannot be removed once its half is taken, the other half's answer after the stop.
        { 2, [SignOut, Log(3), Tick, Tick, Fail(Disk("Delete", 1, Broken, true), 1), Answer(LogReplies.TooLarge, LogReply.Accept, N("500").Late()), SignIn, Stop], true },
        // A refusal by code goes to the given-up file while nothing can be renamed or removed; a kill, or a stop on that disk.
        { 4, [SignOut, Log(3), Tick, Fail(Disk("Rename|Delete", 1, Full, true), 1), Answer(LogReplies.TooLarge, N("codes 0/9"), N("500").Late()), SignIn, Kill], true },
        { 4, [SignOut, Log(3), Tick, Fail(Disk("Rename|Delete", 1, Full, true), 1), Answer(LogReplies.TooLarge, N("codes 0/9"), N("500").Late()), SignIn, Stop], false },
        // The log queue's own split on a disk that renames and removes nothing, then a kill right after.
        { 2, [Log(3), Fail(Disk("Rename|Delete", 1, Full, true), 0), Answer(LogReplies.TooLarge, LogReply.Accept, N("500").Late()), Tick, Kill], true },
        { 2, [Log(3), Fail(Disk("Rename|Delete|Open", 1, Full, true), 0), Answer(LogReplies.TooLarge, N("codes 0/9"), N("500").Late()), Tick, Stop], false },
        // A close refused once at the batch's switch, then a kill: the lines written before the disk failed held.
        { 2, [Log(3), Fail(Disk("Close", 1, Broken, false), 0), Answer(LogReplies.TooLarge, LogReply.Accept, N("no answer")), Tick, Kill], true },
    };

    [Theory]
    [MemberData(nameof(HeldOnAFailingDisk))]
    public void HeldBatchOnAFailingDisk_LosesNoEntryThatWasOnDisk(int batch, Step[] steps, bool back) => Holds(batch, steps, back: back);

    // Shrunk failures whose loss lay in the shared queue storage.

    [Fact]
    public void ListingRefusedAtTheStart_KeepsTheLastRunsFile() =>
        Holds(2, [Log(2), Fail(Disk("List", 1, Full, false), 0), Stop]);

    // Found at scale 16: the same at the held entries' queue.
    [Fact]
    public void HeldListingRefusedAtTheStart_KeepsTheLastRunsFile() =>
        Holds(2, [Answer(N("no answer")), Log(1), SignOut, Answer(N("429")), Tick, Fail(Disk("List", 1, Full, false), 1), Stop, Tick], back: false);

    [Fact]
    public void HandOverStoreRefused_KeepsTheLoadedFile() =>
        Holds(2, [Log(2), Fail(Disk("Write", 1, Broken, false), 0), Stop]);

    [Fact]
    public void HandOverToTheOtherQueueRefused_KeepsTheLoadedFile() =>
        Holds(2, [SignOut, Log(2), Tick, Fail(Disk("Write", 1, Broken, true), 0), Stop]);

    // A batch the plain service held for a session ends in the log queue only once the held queue's lines are durable.
    [Fact]
    public void HeldWhileTheHeldQueueRefusesWrites_KeepsTheBatchFile() =>
        Holds(2, [SignOut, Log(2), Fail(Disk("Write", 1, Broken, true), 1), Tick, Stop]);

    [Fact]
    public void SplitWhileClosesAreRefused_KeepsTheBatchFile() =>
        Holds(2, [Log(3), Fail(Disk("Close", 1, Broken, true), 0), Answer(LogReplies.TooLarge, LogReply.Accept, N("no answer")), Tick, Stop]);

    [Fact]
    public void HeldSplitWhileClosesAreRefused_KeepsTheHeldFile() =>
        Holds(2, [SignOut, Log(3), Tick, Tick, Fail(Disk("Close", 1, Broken, true), 1), Answer(LogReplies.TooLarge, LogReply.Accept, N("no answer")), SignIn, Stop]);

    // Found at scale 16: a refused flush of the store that takes a loaded entry.
    [Fact]
    public void HandOverFlushRefusedAfterAKill_KeepsTheLoadedFile() =>
        Holds(3, [Tick, Tick, Answer(N("200 with one result short").Late(), N("400 proxy page")), Answer(N("faulted"), N("429").Late(), N("200 unreadable"), N("200 with one result short")),
            Log(4), Tick, Fail(Disk("Open|Write|Flush|Close|Rename|Delete|List|MakeFolder", 6, Broken, false), 0), Kill, Recover]);

    // Found at scale 16: the loaded file cannot be held aside, nor the side file its batch then needs opened.
    [Fact]
    public void HoldAsideAndSideFileRefusedAtTheStart_KeepsTheLoadedFile() =>
        Holds(4, [Log(3), Stop, Answer(LogReplies.TooLarge, N("500"), N("500")), Fail(Disk("Open|Write|Flush|Close|Rename|MakeFolder", 2, Full, true), 0), Stop, Recover, Stop], back: false);

    [Fact]
    public void GivenUpWriteRefused_KeepsTheBatchFile() =>
        Holds(2, [Log(2), Answer(N("codes 0/9")), Fail(Disk("Write", 1, Broken, true, "given-up"), 0), Tick, Stop]);

    // The given-up file at its bound cannot become the older one: the entry stays in its batch's file rather than
    // push the file past what a start loads (the queue's own bound may still drop the oldest, and says so).
    [Fact]
    public void GivenUpFileAtItsBoundCannotMove_KeepsTheEntry() =>
        Holds(1, [Log(1), Answer(N("200 with one result short")), Tick, Log(1), Answer(N("200 with one result short")), Tick, Log(1),
            Fail(Disk("Rename", 1, Full, true), 0), Answer(N("200 with one result short")), Tick, Stop], queue: 2);
}
