using CsCheck;
using Platform.Ads;
using Platform.Tests;
using Platform.Tests.Files;
using Tavrel.Tests.Support;

namespace Tavrel.Tests.Flow;

/// <summary>
/// Generated sequences of the player's actions on the level screen (hint, answer, skip, closing a popup, taking the
/// next level) and of the world's (a right recognition, rewarded adverts that load, fail, expire or reward late,
/// frames, pauses, the network lost and back, metrics variants, the game initialised again, an orderly stop, a kill, a kill amid a save, a damaged player file),
/// through the real flow, managers and data folder. After every step the player file holds what the game holds,
/// the level moved only by a completion or a paid skip, a unit was spent only with what it bought, an advert
/// rewarded once, and help was written on its own level; after a restart the game reads back what was saved.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class GameStatePropertyTests
{
    // How a shown rewarded advert plays out.
    internal static readonly AdShowAnswer[] AdvertShows =
    [
        AdShowAnswer.WatchedToTheEnd,
        AdShowAnswer.ClosedEarly,
        AdShowAnswer.WatchedToTheEnd with { RewardAfterFrames = 30, CloseAfterFrames = 32 },
        AdShowAnswer.WatchedToTheEnd with { ClickAfterFrames = 1, RewardAfterFrames = 3, CloseAfterFrames = 4 },
    ];

    // How the next advert requests are answered.
    internal static readonly AdRequestAnswer[] AdvertLoads =
    [
        AdRequestAnswer.Load(),
        AdRequestAnswer.Fail(),
        AdRequestAnswer.Load() with { ExpireAfterFrames = 15 },
    ];

    // The parts of the data folder's names a fault may be narrowed to.
    private static readonly string[] FaultedNames = ["playerData", ".bak", ".tmp", "preferences", "orvo"];

    private static readonly Gen<GameStep> Step = Gen.Frequency(
        (4, Gen.Const<GameStep>(new GameStep.Hint())),
        (4, Gen.Const<GameStep>(new GameStep.Skip())),
        (3, Gen.Const<GameStep>(new GameStep.Complete())),
        (3, Gen.Const<GameStep>(new GameStep.Recognising())),
        (3, Gen.Frequency((3, Gen.Const(true)), (1, Gen.Const(false))).Select(right => (GameStep)new GameStep.Report(right))),
        (4, Gen.Const<GameStep>(new GameStep.ClosePopup())),
        (4, Gen.Int[1, 40].Select(n => (GameStep)new GameStep.Frames(n))),
        (3, Gen.Select(Gen.Int[0, AdvertShows.Length - 1], Gen.Int[0, AdvertLoads.Length - 1], (s, l) => (GameStep)new GameStep.Adverts(s, l))),
        (1, Gen.Const<GameStep>(new GameStep.Pause())),
        (1, Gen.Bool.Select(online => (GameStep)new GameStep.Network(online))),
        (1, Gen.Select(Gen.Int[-1, 2], Gen.Int[3, 9], (wait, threshold) => (GameStep)new GameStep.Variant(wait, threshold))),
        (1, Gen.Const<GameStep>(new GameStep.Initialize())),
        (1, Gen.Const<GameStep>(new GameStep.Back())),
        (2, Gen.Select(Gen.Int[0, 3], Gen.Frequency((2, Gen.Const(true)), (1, Gen.Const(false))), (how, back) => (GameStep)new GameStep.Restart((RestartKind)how, back))),
        (3, FailingDisk.Faults(FaultedNames).Select(f => (GameStep)new GameStep.Disk(f))),
        (2, Gen.Const<GameStep>(new GameStep.DiskReturns())));

    // Now and then the disk already fails at the first start; level 0 is a first start with no player file.
    private static readonly Gen<DiskFault[]> AtFirstStart = Gen.Frequency((3, Gen.Const(Array.Empty<DiskFault>())), (1, FailingDisk.Faults(FaultedNames).Array[1, 2]));

    // Cases the search found, kept as they shrank: the level, balances, faults at the first start and the steps.
    private static readonly (long Level, (int, int, int) Balances, DiskFault[] AtStart, GameStep[] Steps)[] Found =
    [
        // The game initialised again while the disk held its last save back: the reload read the older file.
        (4, (1, 1, 1), [], [new GameStep.Disk(DiskFault.Full(1, lasting: true)), new GameStep.Complete(), new GameStep.Initialize(), new GameStep.DiskReturns(), new GameStep.Hint()]),
        // A hint pressed while a drawing was recognised, taken once its wrong report came after a completion: the
        // popup showed the completed level's word for the next level's hint.
        (8, (0, 1, 0), [], [new GameStep.Recognising(), new GameStep.Hint(), new GameStep.Complete(), new GameStep.Report(false)]),
    ];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void FoundCase_KeepsProgressBalancesAndRewardsWhole(int row)
    {
        var (level, balances, atStart, steps) = Found[row];
        GameStateRig.Play(level, balances, atStart, steps);
    }

    [Fact]
    [Trait("Category", "Fuzz")]
    public void AnyPlayAndStops_KeepProgressBalancesAndRewardsWhole()
    {
        var cases = Gen.Select(Gen.Frequency((5, Gen.Int[3, 15]), (1, Gen.Const(0))), Gen.Int[0, 1].Array[3], AtFirstStart, Step.Array[4, 24]);
        FuzzCheck.Run(cases, c => GameStateRig.Play(c.Item1, (c.Item2[0], c.Item2[1], c.Item2[2]), c.Item3, c.Item4), iterations: 8, seed: 4113,
            print: c => $"level {c.Item1}, balances {string.Join("/", c.Item2)}, disk at the start [{string.Join("; ", c.Item3.Select(f => f.ToString()))}]: "
                + string.Join(", ", c.Item4.Select(s => s.ToString())), shrinks: 60);
    }
}

internal enum RestartKind
{
    /// <summary>The player leaves the level, the application is paused and ends; the next start reads the folder.</summary>
    Orderly,

    /// <summary>The process is gone wherever it was: the next start reads what is on disk.</summary>
    Kill,

    /// <summary>Killed amid a save: the save's temporary file is left half written.</summary>
    KillAmidSave,

    /// <summary>The player file is damaged on disk before the next start.</summary>
    Damaged,
}

internal abstract record GameStep
{
    public sealed record Hint : GameStep;

    public sealed record Skip : GameStep;

    /// <summary>A right recognition of the level on the screen reports at once.</summary>
    public sealed record Complete : GameStep;

    /// <summary>A drawing of the level on the screen is being recognised on the worker.</summary>
    public sealed record Recognising : GameStep;

    /// <summary>The recognition under way reports: the level's word, or another.</summary>
    public sealed record Report(bool Right) : GameStep;

    public sealed record ClosePopup : GameStep;

    public sealed record Frames(int Count) : GameStep;

    public sealed record Adverts(int Show, int Load) : GameStep;

    public sealed record Pause : GameStep;

    public sealed record Network(bool Online) : GameStep;

    /// <summary>A metrics variant: the rewarded advert's load wait (negative: none) and the level from which help is paid.</summary>
    public sealed record Variant(int AdvertWait, int PaidFrom) : GameStep;

    public sealed record Initialize : GameStep;

    public sealed record Back : GameStep;

    /// <summary>The run ends as told; the next starts on a disk that came back, or on the one still failing.</summary>
    public sealed record Restart(RestartKind How, bool DiskBack = true) : GameStep;

    /// <summary>The disk starts failing as the fault says.</summary>
    public sealed record Disk(DiskFault Fault) : GameStep;

    /// <summary>The disk comes back.</summary>
    public sealed record DiskReturns : GameStep;
}
