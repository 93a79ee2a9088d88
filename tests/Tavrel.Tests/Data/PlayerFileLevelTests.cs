/*
 * Starts the game on player files with odd levels or level states and checks what it settles on. A
 * level below one gives way to the backup's level or to level 1, while one past the last of the 16
 * becomes 17, the value of a finished chapter. The first two tests write the file by hand before
 * GameManager.Initialize, which reads it; the third passes its state to StartAt. Each test ends by
 * switching sound or music, which saves the player, so that what goes back to disk is checked as
 * well as what is in memory.
 */
using Platform.Engine.UI;
using Tavrel.GameStates;
using Tavrel.Models;
using Tavrel.Tests.Flow;
using Tavrel.UI.Controllers;
using Tavrel.UI.Views;
using Wevra.Core.WLogger;

namespace Tavrel.Tests.Data;

/// <summary>The stored current level and its state against the sample chapter's 16 levels.</summary>
public class PlayerFileLevelTests : FlowTest
{
    private string PlayerFile => Path.Combine(DataFolder, "playerData.json");

    [Theory]
    [InlineData("0", null, 1L)]
    [InlineData("-3", null, 1L)]
    [InlineData("0", 5L, 5L)]
    [InlineData("-1", 40L, 17L)]
    public void Load_ACurrentLevelBelowOne_IsRefused_ForTheBackupsOrLevelOne(string stored, long? backup, long expected)
    {
        // The backup has state 1 and the main file state 2, so the state read back tells which of
        // the two was used.
        if (backup is { } b) File.WriteAllText(PlayerFile + ".bak", $"{{\"current_level\":{b},\"current_level_state\":1}}");
        File.WriteAllText(PlayerFile, $"{{\"current_level\":{stored},\"current_level_state\":2}}");

        GameManager.Initialize();

        Assert.Equal(expected, Local.PlayerData!.CurrentLevelID);
        // State 1 comes through only with the backup's level 5. The backup's level 40 is itself
        // past the end, so it becomes 17 with state 0, as does a fallback to level 1.
        Assert.Equal(expected == 5L ? 1 : 0, (int)Local.PlayerData.CurrentLevelState);
        Assert.Equal(expected <= 16, GameManager.GetCurrentLevelData() is not null);
        // The message names the refused number from the main file and the level finally used, so
        // -1 with a backup at 40 reads "continuing at level 17".
        Assert.Contains(Logs.Lines, e => e.Level == LogLevel.Error && e.Message.Contains($"holds current level {stored}, which is no level of the game; continuing at level {expected}", StringComparison.Ordinal));

        // The damaged file does not become the backup.
        Local.SetSoundActiveStatus(false);
        // The backup keeps its own number, 40 and not the 17 it was read as; with no backup to
        // begin with, the save must not make one out of the refused file.
        if (backup is { } kept) Assert.Contains($"\"current_level\":{kept}", File.ReadAllText(PlayerFile + ".bak"), StringComparison.Ordinal);
        else Assert.False(File.Exists(PlayerFile + ".bak"));
    }

    /// <summary>Levels of the game are played; anything past the last level (a chapter that shrank) is every level done, never level 1.</summary>
    [Theory]
    [InlineData("0", 1L)]
    [InlineData("-1", 1L)]
    [InlineData("1", 1L)]
    [InlineData("16", 16L)]
    [InlineData("17", 17L)]
    [InlineData("18", 17L)]
    [InlineData("1000", 17L)]
    [InlineData("4294967297", 17L)]
    [InlineData("9223372036854775807", 17L)]
    public void Load_AStoredLevel_IsPlayed_OrPastTheEndReadsAsEveryLevelDone(string stored, long expected)
    {
        // The large numbers guard the width of the type: 4294967297 is 2^32 + 1 and would turn
        // into level 1 if cut to 32 bits, and the largest long would overflow if one were added to
        // it.
        File.WriteAllText(PlayerFile, $"{{\"current_level\":{stored},\"current_level_state\":1,\"c\":{{\"sb\":7,\"hb\":5,\"ab\":9}}}}");
        GameManager.Initialize();

        var done = expected == 17L;
        Assert.Equal(expected, Local.PlayerData!.CurrentLevelID);
        Assert.Equal(done, DrawingController.AllLevelsDone());
        Assert.Equal(done, GameManager.GetCurrentLevelData() is null);
        // 17 is what a finished chapter itself stores, so it gives no warning; 18 is the first
        // value that does.
        var past = long.Parse(stored, System.Globalization.CultureInfo.InvariantCulture) > 17;
        Assert.Equal(past, Logs.Lines.Any(e => e.Level == LogLevel.Warn && e.Message.Contains($"holds current level {stored}, past the last level (16): every level is done", StringComparison.Ordinal)));

        States.Home(null);
        Step(5);
        ((HomeScreen)Top<GameStateHome>().View!).OnSoloGameButtonClicked();
        Step(2);
        Assert.IsType(done ? typeof(EndGameState) : typeof(DrawingState), States.Peek());

        // The next save keeps the progress and the balances: never back to level 1.
        Local.SetMusicActiveStatus(false);
        // The comma after the number in the check below makes the match exact: without it, an
        // expected 1 would also be found in 16 or 17.
        var saved = File.ReadAllText(PlayerFile);
        Assert.Contains($"\"current_level\":{expected},", saved, StringComparison.Ordinal);
        Assert.Contains("\"c\":{\"sb\":7,\"hb\":5,\"ab\":9}", saved, StringComparison.Ordinal);
    }

    /// <summary>A help state the game never writes reads as the plain state: the hint button gets its listener.</summary>
    [Theory]
    [InlineData(7, PlayerData.CurrentLevelStateType.NOT_GUESSED)]
    [InlineData(-1, PlayerData.CurrentLevelStateType.NOT_GUESSED)]
    [InlineData(3, PlayerData.CurrentLevelStateType.NOT_GUESSED)]
    [InlineData(0, PlayerData.CurrentLevelStateType.NOT_GUESSED)]
    [InlineData(1, PlayerData.CurrentLevelStateType.HINT_REVEALED)]
    [InlineData(2, PlayerData.CurrentLevelStateType.ANSWER_REVEALED)]
    public void Load_AnUnknownLevelState_ReadsAsThePlainState_AndTheHelpButtonWorks(int stored, PlayerData.CurrentLevelStateType expected)
    {
        StartAt(5, (1, 1, 1), stored);
        Assert.Equal(expected, Local.PlayerData!.CurrentLevelState);

        var screen = ScreenOf(OpenLevel());
        Step(2);
        var help = screen.screenSettings.HintButtonObj!.GetComponent<UIButton>()!;
        // With no listener the button would be dead, and with two a click would be handled twice.
        Assert.Equal(1, help.OnClick.ListenerCount);

        // The next save writes a state the game knows.
        Local.SetSoundActiveStatus(false);
        // A stored 7 is replaced on disk by the number of the plain state, so the unknown value
        // does not outlive the first save.
        Assert.Contains($"\"current_level_state\":{(int)expected},", File.ReadAllText(PlayerFile), StringComparison.Ordinal);
    }
}
