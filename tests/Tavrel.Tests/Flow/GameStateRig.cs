using Platform.Ads;
using Platform.Engine;
using Platform.Tests.Files;
using Tavrel.Core;
using Tavrel.GameStates;
using Tavrel.Models;
using Tavrel.UI.Popups;

namespace Tavrel.Tests.Flow;

/// <summary>
/// One run of the game on the level screen, started on a data folder of its own (fresh, or a copy of the last
/// run's), that takes the generated steps and judges the game's own state after each one. Its data folder is on a
/// disk that fails as the steps arm it.
/// </summary>
internal sealed partial class GameStateRig : FlowTest
{
    private const int LastLevel = 16;

    // Level 0: no player file, the first start ever.
    private GameStateRig(string? from, long level, (int Skip, int Hint, int Answer) balances, IEnumerable<DiskFault> faults)
    {
        if (from is not null)
        {
            CopyFolder(from, DataFolder);
        }
        else if (level > 0)
        {
            File.WriteAllText(Path.Combine(DataFolder, LocalDataManager.PlayerProgressFileName),
                $"{{\"current_level\":{level},\"c\":{{\"sb\":{balances.Skip},\"hb\":{balances.Hint},\"ab\":{balances.Answer}}}}}");
        }

        Disk = new FailingDisk(DataFolder) { LosesUnkeptWrites = true };
        foreach (var fault in faults) Arm(fault);
        LastSaved = OnDisk();
        Local.Saved += OnSaved;
        GameManager.Initialize();
        Loaded = Held();
        Parameter("w2eAdLoadWaitTime", 0);
        Play();
        var ads = Root.AdManagerValue!;
        ads.LoadAds();
        // The first rewarded advert is there before the player's first press.
        World.RunFramesUntil(ads.IsW2EAdAvailableInCache, maxFrames: 30, deltaTime: 0.1f);
    }

    /// <summary>The player's record as this run read it at its start.</summary>
    public Record Loaded { get; }

    // A right drawing being recognised: its controller, level, answer and pen-up count when it began.
    private (Tavrel.UI.Controllers.DrawingController Controller, long Level, string Answer, int Counter)? recognising;

    private DrawingState? Level => States.Peek() as DrawingState;

    private Tavrel.UI.Controllers.DrawingController? Controller => Level?.Controller;

    /// <summary>The player record: level, help state and balances (skip, hint, answer; -1 without a balance record).</summary>
    public readonly record struct Record(long Level, PlayerData.CurrentLevelStateType State, int Skip, int Hint, int Answer)
    {
        public static Record Of(PlayerData p) => new(p.CurrentLevelID, p.CurrentLevelState,
            p.CurrencyData?.SkipBalance ?? -1, p.CurrencyData?.HintBalance ?? -1, p.CurrencyData?.AnswerBalance ?? -1);

        public override string ToString() => $"level {Level} {State} balances {Skip}/{Hint}/{Answer}";
    }

    public static void Play(long level, (int, int, int) balances, GameStep[] steps) => Play(level, balances, [], steps);

    public static void Play(long level, (int, int, int) balances, DiskFault[] atFirstStart, GameStep[] steps)
    {
        GameStateRig? rig = new GameStateRig(null, level, balances, atFirstStart);
        var story = new List<string> { "start " + rig.Loaded };
        // The levels help was given on, in any run: a help state read back must be one of them.
        var helped = new HashSet<(long, PlayerData.CurrentLevelStateType)>();
        try
        {
            foreach (var step in steps)
            {
                if (step is GameStep.Restart restart)
                {
                    var ended = rig;
                    rig = null;
                    rig = ended.Restarted(restart, story);
                    continue;
                }

                rig.Take(step, story, helped);
            }
        }
        finally
        {
            rig?.Dispose();
        }
    }

    private void Take(GameStep step, List<string> story, HashSet<(long, PlayerData.CurrentLevelStateType)> helped)
    {
        var before = Held();
        var lines = CountLines.Count;
        var rewards = Rewards();
        var controller = Controller;
        var completing = Apply(step);
        var after = Held();
        var added = CountLines.Skip(lines).ToList();
        story.Add($"{step} -> {after}{(Local.UnsavedFiles.ContainsKey(Local.PlayerProgressDataPath) ? " (unsaved)" : "")}");
        string Story() => string.Join("\n  ", story);

        JudgeSaves(after, Story);

        // The level moves only by a completion or a skip, one level each.
        var skips = added.Count(l => l.StartsWith("Canvas|1|skip|success|", StringComparison.Ordinal));
        Assert.True(after.Level - before.Level == (completing ? 1 : 0) + skips,
            $"the level went from {before.Level} to {after.Level} with {(completing ? 1 : 0)} completions and {skips} skips\n  {Story()}");

        // A unit is spent only with what it bought, and a gift comes only with its level.
        Spent(before.Hint, after.Hint, after.Level == before.Level && after.State == PlayerData.CurrentLevelStateType.HINT_REVEALED, "hint");
        Spent(before.Answer, after.Answer, after.Level == before.Level && after.State == PlayerData.CurrentLevelStateType.ANSWER_REVEALED, "answer");
        Spent(before.Skip, after.Skip, after.Level == before.Level + 1, "skip");
        void Spent(int was, int now, bool bought, string what)
        {
            var gift = completing && GameManager.EnableLevelCompletionGiftGrant && Currency.GetGiftDataForLevel((int)before.Level) is { } g
                && CurrencyManager.PhylumOf(g.currencyType) == what ? 1 : 0;
            Assert.True(now - was == gift || (now - was == gift - 1 && bought),
                $"the {what} balance went from {was} to {now} (gift {gift}, bought {bought})\n  {Story()}");
        }

        // An advert's reward gives one thing, and gives it while its level screen is there to take it.
        // (The first level's first-time stage shows the answer, counted as an advert's.)
        var granted = added.Count(l => (l.StartsWith("Canvas|1|hint_popup|shown|", StringComparison.Ordinal)
            || l.StartsWith("Canvas|1|answer_tracing|shown|", StringComparison.Ordinal) && LevelOf(l) > 1 || l.StartsWith("Canvas|1|skip|success|", StringComparison.Ordinal))
            && l.Split('|')[6] == "ad");
        var rewarded = Rewards() - rewards;
        // (Once every level is done, a reward has nothing left to give.)
        var listening = controller is not null && ReferenceEquals(controller, Controller) && before.Level <= LastLevel;
        Assert.True(listening ? granted == rewarded : granted <= rewarded, $"{rewarded} rewards gave {granted} things\n  {Story()}");

        // Help is written on a level of the game, and only once it was given there.
        // (The second level's first-time stage gives its hint.)
        foreach (var l in added.Where(l => l.StartsWith("Canvas|1|hint_popup|shown|", StringComparison.Ordinal) || l.StartsWith("Canvas|1|ftue_hint|show|", StringComparison.Ordinal)))
        {
            helped.Add((LevelOf(l), PlayerData.CurrentLevelStateType.HINT_REVEALED));
        }

        foreach (var l in added.Where(l => l.StartsWith("Canvas|1|answer_tracing|shown|", StringComparison.Ordinal)))
        {
            helped.Add((LevelOf(l), PlayerData.CurrentLevelStateType.ANSWER_REVEALED));
        }

        // A hint shown on the level the player stays on is that level's word.
        if (after.Level == before.Level && after.Level <= LastLevel && added.Any(l => l.StartsWith("Canvas|1|hint_popup|shown|", StringComparison.Ordinal)))
        {
            var word = GameManager.GetCurrentLevelData()!.Answer.Replace('_', ' ');
            Assert.True(Popups.ActivePopups.OfType<HintPopup>().Any(p => p.hintText!.Text == word), $"no hint popup shows {word}: {string.Join(", ", Popups.ActivePopups.Select(p => p.GetType().Name + " " + (p as HintPopup)?.hintText?.Text))}\n  {Story()}");
        }

        if (after.State != PlayerData.CurrentLevelStateType.NOT_GUESSED)
        {
            Assert.True(after.Level <= LastLevel && (after.State == before.State && after.Level == before.Level || helped.Contains((after.Level, after.State))),
                $"{after.State} is written on level {after.Level}, where it was not given\n  {Story()}");
        }
    }

    /// <summary>Takes the step; true when it is a right recognition the level screen must complete the level on.</summary>
    private bool Apply(GameStep step)
    {
        var level = Level;
        var screen = level?.View is Tavrel.UI.Views.DrawingScreen s && Controller is not null && !s.isCurrentScreenChanged ? s : null;
        // A button takes a press once on show for its guard time, and nothing covers it.
        var pressable = screen is not null && TopPopup is null;
        bool Takes(EngineObject? button) => pressable && button?.GetComponent<Platform.Engine.UI.UIButton>() is { TakesPresses: true };
        switch (step)
        {
            case GameStep.Hint when Takes(screen?.screenSettings.HintButtonObj):
                if (Local.PlayerData!.CurrentLevelState == PlayerData.CurrentLevelStateType.NOT_GUESSED) screen!.OnHintButtonClicked();
                else screen!.OnAnswerButtonClicked();
                break;
            case GameStep.Skip when Takes(screen?.screenSettings.SkipButtonObj):
                screen!.OnSkipButtonClicked();
                break;
            // A right drawing's last stroke, then its report, at once or later. A recognition comes of a stroke: none
            // is drawn under the first-time popup, which the level opens with.
            case GameStep.Complete when screen is not null && TopPopup is not FTUEPopup:
                Controller!.OnStrokeCompleted();
                Controller.OnPredictionCompleted(true, screen.currentLevelData.Answer, Controller.PenUpCounter);
                return true;
            case GameStep.Recognising when screen is not null && TopPopup is not FTUEPopup && recognising is null:
                var drawing = Controller!;
                drawing.OnStrokeCompleted();
                recognising = (drawing, screen.currentLevelData.ID, screen.currentLevelData.Answer, drawing.PenUpCounter);
                break;
            case GameStep.Report report when recognising is { } attempt:
                recognising = null;
                // A right one completes its level if that level is still the one being drawn on.
                var completes = report.Right && screen is { } shown && ReferenceEquals(attempt.Controller, Controller) && shown.currentLevelData.ID == attempt.Level;
                attempt.Controller.OnPredictionCompleted(report.Right, report.Right ? attempt.Answer : "zzz", attempt.Counter);
                return completes;
            case GameStep.ClosePopup:
                TopPopup?.Hide(true);
                break;
            case GameStep.Frames frames:
                Step(frames.Count);
                break;
            case GameStep.Adverts adverts:
                AdsSdk.Current!.SetShowAnswer(Root.AdManagerValue!.AndroidRewardedVideoAd, GameStatePropertyTests.AdvertShows[adverts.Show]);
                AdsSdk.Current.DefaultRequestAnswer = GameStatePropertyTests.AdvertLoads[adverts.Load];
                break;
            case GameStep.Pause:
                World.SetPaused(true);
                Step(1);
                World.SetPaused(false);
                Step(1);
                break;
            case GameStep.Network network:
                Platform.Engine.Web.DeviceNetwork.Reachability = network.Online ? Platform.Engine.Web.Reachability.LocalAreaNetwork : Platform.Engine.Web.Reachability.None;
                Step(1);
                break;
            case GameStep.Variant variant:
                Parameter("w2eAdLoadWaitTime", variant.AdvertWait);
                Parameter("ftueW2EAdThreshold", variant.PaidFrom);
                break;
            case GameStep.Initialize:
                GameManager.Initialize();
                break;
            case GameStep.Back when pressable:
                screen!.OnBackButtonClicked();
                Step(2);
                break;
            case GameStep.Back when States.Peek() is GameStateHome && TopPopup is null:
                Play();
                break;
            case GameStep.Disk disk:
                Arm(disk.Fault);
                break;
            case GameStep.DiskReturns:
                Recover();
                break;
        }

        return false;
    }

    /// <summary>Ends this run as told and starts the next on what its data folder holds then.</summary>
    private GameStateRig Restarted(GameStep.Restart restart, List<string> story)
    {
        var how = restart.How;
        var kept = Path.Combine(Path.GetTempPath(), "tavrel-kept-" + Guid.NewGuid().ToString("N"));
        var player = Local.PlayerProgressDataPath;
        if (how == RestartKind.Orderly)
        {
            if (Level?.View is Tavrel.UI.Views.DrawingScreen screen && TopPopup is null) screen.OnBackButtonClicked();
            World.SetPaused(true);
            Step(1);
            // As the player's stop does: what the disk refused is tried once more.
            Local.SaveUnsaved();
            JudgeSaves(Held(), () => string.Join("\n  ", story) + "\n  at the stop");
        }

        // The next start reads the last save that held.
        var expected = LastSaved;
        if (how == RestartKind.KillAmidSave)
        {
            File.WriteAllText(player + LocalDataManager.TemporarySuffix, "{\"current_level\":" + (expected.Level + 5));
        }
        else if (how == RestartKind.Damaged)
        {
            var backup = player + LocalDataManager.BackupSuffix;
            expected = Parsed(backup) ?? Record.Of(new PlayerData());
            File.WriteAllText(player, "{\"current_level\":");
        }

        CopyFolder(DataFolder, kept);
        var faults = restart.DiskBack ? [] : Faults;
        Dispose();
        GameStateRig? next = null;
        try
        {
            next = new GameStateRig(kept, 0, default, faults);
            story.Add($"{how} restart{(restart.DiskBack ? "" : " on the failing disk")} -> {next.Loaded}");
            Assert.True(next.Loaded == expected, $"the next start read {next.Loaded}, not {expected}\n  {string.Join("\n  ", story)}");
            if (next.Level?.View is Tavrel.UI.Views.DrawingScreen shown)
            {
                Assert.Equal("LEVEL " + next.Loaded.Level, shown.screenSettings.LevelNumber!.Text);
                Assert.Equal(next.Loaded.State == PlayerData.CurrentLevelStateType.ANSWER_REVEALED, shown.isAnswerRevealed);
            }

            var started = next;
            next = null;
            return started;
        }
        finally
        {
            next?.Dispose();
            Directory.Delete(kept, recursive: true);
        }
    }

    public override void Dispose()
    {
        Platform.Engine.Web.DeviceNetwork.Reset();
        // The world's tear-down writes the preferences on the failing disk too.
        base.Dispose();
        Disk.Dispose();
    }

    // The home screen's play action: the level screen, or the end screen once every level is done.
    private void Play()
    {
        States.GoToDrawingScreen();
        Step(3);
    }

    private static long LevelOf(string countLine) => long.Parse(countLine.Split('|')[4], System.Globalization.CultureInfo.InvariantCulture);

    private Record Held() => Record.Of(Local.PlayerData!);

    private static int Rewards() => AdsSdk.Current?.Raised.Count(e => e.Kind == AdEventKind.RewardedVideoReceivedReward) ?? 0;

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        foreach (var folder in Directory.GetDirectories(from)) CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
    }
}
