using System.Diagnostics;
using System.Text.Json;

namespace Tavrel.Player.Tests;

/// <summary>
/// The built player as `./go play` starts it, in child processes on temporary data folders: how a run ends on
/// SIGTERM and how a second run on a folder in use is refused. Touches no state of this process.
/// </summary>
public sealed class PlayerProcessTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tavrel-player-process-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData("level 2 ", "--headless")]
    [InlineData("home, the current level", "--port", "0")]
    public async Task SIGTERM_EndsTheRunThroughThePauseAndQuitPath_AndExitsZero(string runningLine, params string[] mode)
    {
        using var player = Player.Start(_data, mode);
        await player.WaitForLine(runningLine);

        Signal(player.Process, "TERM");
        var (exit, lines) = await player.Exit();

        Assert.True(exit == 0, string.Join('\n', lines.TakeLast(20)));
        Assert.Contains("Stopped by SIGTERM: the game paused, its data saved, the kit closed.", lines);
        Assert.True(File.Exists(Path.Combine(_data, "player-preferences.json")), "the preferences were not written on pause");
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "playerData.json")));
        if (mode[0] == "--headless")
        {
            Assert.Equal(2, saved.RootElement.GetProperty("current_level").GetInt32());
        }
    }

    [Fact]
    public async Task ASecondRunOnTheSameDataFolder_IsRefusedAtOnce_NamingTheFolderAndTheRunningProcess()
    {
        using var first = Player.Start(_data, ["--headless"]);
        await first.WaitForLine("loading");

        using var second = Player.Start(_data, ["--headless"]);
        var (exit, lines) = await second.Exit();

        Assert.Equal(2, exit);
        var refusal = Assert.Single(lines, l => l.StartsWith("stderr: ", StringComparison.Ordinal));
        Assert.Contains(Path.GetFullPath(_data), refusal);
        Assert.Contains($"process {first.Process.Id}", refusal);
        Assert.Contains("--data", refusal);
        Signal(first.Process, "TERM");
        Assert.Equal(0, (await first.Exit()).Exit);
        Assert.False(File.Exists(Path.Combine(_data, DataFolderLock.FileName)));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void Signal(Process process, string signal) => Player.Signal(process, signal);
}
