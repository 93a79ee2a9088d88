using Tavrel.Tests.Flow;
using Wevra.Core.WLogger;

namespace Tavrel.Tests.Data;

/// <summary>The stored current level against the sample chapter's 16 levels.</summary>
public class PlayerFileLevelTests : FlowTest
{
    private string PlayerFile => Path.Combine(DataFolder, "playerData.json");

    [Theory]
    [InlineData("0", null, 1L)]
    [InlineData("-3", null, 1L)]
    [InlineData("4294967297", null, 1L)]
    [InlineData("18", null, 1L)]
    [InlineData("0", 5L, 5L)]
    [InlineData("18", 40L, 1L)]
    public void Load_ACurrentLevelThatIsNoLevel_IsRefused_ForTheBackupsOrLevelOne(string stored, long? backup, long expected)
    {
        if (backup is { } b) File.WriteAllText(PlayerFile + ".bak", $"{{\"current_level\":{b},\"current_level_state\":1}}");
        File.WriteAllText(PlayerFile, $"{{\"current_level\":{stored},\"current_level_state\":2}}");

        GameManager.Initialize();

        Assert.Equal(expected, Local.PlayerData!.CurrentLevelID);
        Assert.Equal(expected == 5L ? 1 : 0, (int)Local.PlayerData.CurrentLevelState);
        Assert.NotNull(GameManager.GetCurrentLevelData());
        Assert.Contains(Logs.Lines, e => e.Level == LogLevel.Error && e.Message.Contains($"holds current level {stored}, which is no level of the game; continuing at level {expected}", StringComparison.Ordinal));

        // The damaged file does not become the backup.
        Local.SetSoundActiveStatus(false);
        if (backup is { } kept) Assert.Contains($"\"current_level\":{kept}", File.ReadAllText(PlayerFile + ".bak"), StringComparison.Ordinal);
        else Assert.False(File.Exists(PlayerFile + ".bak"));
    }

    [Theory]
    [InlineData(1L)]
    [InlineData(16L)]
    [InlineData(17L)]
    public void Load_ALevelOfTheGameOrOnePastTheLast_IsKept(long stored)
    {
        StartAt(stored);
        Assert.Equal(stored, Local.PlayerData!.CurrentLevelID);
        Assert.DoesNotContain(Logs.Lines, e => e.Level == LogLevel.Error);
    }
}
