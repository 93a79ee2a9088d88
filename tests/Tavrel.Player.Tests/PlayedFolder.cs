using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavrel.Player.Tests;

/// <summary>
/// A data folder played by a real run of the player up to level 3, then given the balances <see cref="Balances"/> in
/// its player file and that file's backup; made once for the test process and shared, only ever copied.
/// </summary>
internal static class PlayedFolder
{
    /// <summary>Skip, hint and answer balances; none of them the starting grant's.</summary>
    public static readonly (int Skip, int Hint, int Answer) Balances = (7, 5, 9);

    private static readonly Lazy<Task<(string Folder, long Level)>> Made = new(Make);

    /// <summary>The played folder and the level its player file holds.</summary>
    public static Task<(string Folder, long Level)> Get() => Made.Value;

    /// <summary>The level and balances of the folder's player file.</summary>
    public static (long Level, (int Skip, int Hint, int Answer) Balances) Read(string folder)
    {
        var player = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "playerData.json")))!;
        var c = player["c"];
        return ((long)player["current_level"]!, c is null ? (0, 0, 0) : ((int)c["sb"]!, (int)c["hb"]!, (int)c["ab"]!));
    }

    /// <summary>A copy of the played folder for one run to damage.</summary>
    public static async Task<string> Copy()
    {
        var (played, _) = await Get();
        var copy = Directory.CreateTempSubdirectory("tavrel-damaged-").FullName;
        foreach (var file in Directory.EnumerateFiles(played, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy, Path.GetRelativePath(played, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        return copy;
    }

    private static async Task<(string, long)> Make()
    {
        var folder = Directory.CreateTempSubdirectory("tavrel-played-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
        using (var player = Player.Start(folder, ["--headless"]))
        {
            await player.WaitForLine("level 3 ");
            Player.Signal(player.Process, "TERM");
            var (exit, lines) = await player.Exit();
            Assert.True(exit == 0, string.Join('\n', lines));
        }

        var path = Path.Combine(folder, "playerData.json");
        var record = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        record["c"] = new JsonObject { ["sb"] = Balances.Skip, ["hb"] = Balances.Hint, ["ab"] = Balances.Answer };
        var text = record.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
        File.WriteAllText(path, text);
        File.WriteAllText(path + ".bak", text);
        return (folder, (long)record["current_level"]!);
    }
}
