using System.Text.Json;

namespace Tavrel.Player.Tests;

/// <summary>
/// The built player's data folder moved during play: swapped for a link to another player's folder, or renamed
/// away. The run stops with one last line and exit code 3, and nothing is written through the folder's old path:
/// the other folder keeps every byte, and the renamed one is not made again. Touches no state of this process.
/// </summary>
public sealed class DataFolderChangeTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavrel-folder-change-").FullName;

    [Theory]
    [InlineData("a link to another player's folder", "names another folder now")]
    [InlineData("renamed away", "is gone (")]
    public async Task TheDataFolderChangedDuringPlay_StopsTheRunWithExit3_AndNothingIsWrittenThroughItsPath(string change, string said)
    {
        var data = Path.Combine(_root, "A");
        var other = await PlayedFolder.Copy();
        try
        {
            // The other player's run ended without closing its databases: their logs hold what it did last.
            foreach (var database in new[] { "identity.db", "payments.db", "conversations.db", "player-data.db" })
            {
                File.WriteAllText(Path.Combine(other, database + "-wal"), "the other run's last transactions");
            }

            var otherBefore = FolderSnapshot.Of(other);
            using var run = Player.Start(data, ["--headless"]);
            await run.WaitForLine("level 2 ");

            Directory.Move(data, data + ".real");
            if (change.StartsWith("a link", StringComparison.Ordinal)) Directory.CreateSymbolicLink(data, other);
            var (exit, lines) = await run.Exit();

            Assert.True(exit == 3, $"exit {exit}\n" + string.Join('\n', lines.TakeLast(20)));
            Assert.StartsWith($"Stopped: the data folder {data} {said}", lines[^1], StringComparison.Ordinal);
            Assert.DoesNotContain(lines, l => l.Contains("its data saved", StringComparison.Ordinal));
            Assert.Equal(otherBefore, FolderSnapshot.Of(other));
            if (!change.StartsWith("a link", StringComparison.Ordinal))
            {
                Assert.Empty(Directory.Exists(data) ? Directory.GetFiles(data, "*", SearchOption.AllDirectories) : []);
            }

            // What was saved before the move is where the folder went.
            using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data + ".real", "playerData.json")));
            Assert.True(saved.RootElement.GetProperty("current_level").GetInt64() >= 2, saved.RootElement.ToString());
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
