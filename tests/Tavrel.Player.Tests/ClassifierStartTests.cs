using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Platform.Tests.Files;

namespace Tavrel.Player.Tests;

/// <summary>
/// The built player in child processes, each from its own copy of the player's folder (hard links, the streaming
/// assets copied) with one classifier file damaged: the game is not started, one line names the file, exit code 2.
/// </summary>
public sealed class ClassifierStartTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private readonly string _root = Directory.CreateTempSubdirectory("tavrel-classifier-start-").FullName;

    private string App => Path.Combine(_root, "app");

    private string Data => Path.Combine(_root, "data");

    private string StreamingAssets => Path.Combine(App, "assets", "StreamingAssets");

    [Theory]
    [InlineData("--headless", "sample_words.tflite", "truncated")]
    [InlineData("--headless", "sample_words.txt", "empty")]
    [InlineData("page", "sample_words.tflite", "zeroed")]
    [InlineData("page", "sample_words.txt", "missing")]
    public async Task DamagedClassifierFile_StopsThePlayerAtOnce_WithOneLineNamingIt_OnThePageToo(string mode, string file, string damage)
    {
        CopyPlayer();
        var path = Path.Combine(StreamingAssets, file);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(path, File.ReadAllBytes(path)[..100]); break;
            case "zeroed": File.WriteAllBytes(path, new byte[new FileInfo(path).Length]); break;
            case "empty": File.WriteAllText(path, ""); break;
            default: File.Delete(path); break;
        }

        using var limit = new CancellationTokenSource(Patience);
        using var player = Player.Start(Data, mode == "page" ? ["--port", "0"] : ["--headless"], seconds: 60, app: App);
        string? shown = null, command = null;
        if (mode == "page")
        {
            var url = await player.WaitForLine("Play in a browser: ");
            (command, shown) = await FirstStepLine(new Uri(url.Split(' ')[4]), limit.Token);
        }

        await player.Process.WaitForExitAsync(limit.Token);
        var lines = player.Lines;

        Assert.True(player.Process.ExitCode == 2, string.Join('\n', lines));
        // The binding says on standard error which runtime it chose; the player's own lines start with its name.
        var refusal = Assert.Single(lines, l => l.StartsWith("stderr: Tavrel player: ", StringComparison.Ordinal))["stderr: ".Length..];
        Assert.Contains(path, refusal);
        Assert.DoesNotContain(lines, l => l.Contains("player:", StringComparison.Ordinal) && l.StartsWith("new ", StringComparison.Ordinal));
        if (mode == "page") Assert.Equal((refusal, $"./go play --port 0 --data {Data} --seconds 60"), (shown, command));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The command the page would give to start the player again, and the first step line it is sent.</summary>
    private static async Task<(string Command, string Line)> FirstStepLine(Uri page, CancellationToken cancel)
    {
        var command = "";
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://{page.Authority}/socket"), cancel);
        var buffer = new byte[64 * 1024];
        while (true)
        {
            var received = await socket.ReceiveAsync(buffer, cancel);
            Assert.NotEqual(WebSocketMessageType.Close, received.MessageType);
            if (received.MessageType != WebSocketMessageType.Text) continue;
            using var message = JsonDocument.Parse(Encoding.UTF8.GetString(buffer, 0, received.Count));
            var type = message.RootElement.GetProperty("type").GetString();
            if (type == "hello") command = message.RootElement.GetProperty("command").GetString()!;
            if (type == "line") return (command, message.RootElement.GetProperty("text").GetString()!);
        }
    }

    /// <summary>The test's output folder, which holds the built player, as hard links; the streaming assets as copies, so damaging them leaves the originals.</summary>
    private void CopyPlayer()
    {
        SystemCommand.Run("cp", "-al", AppContext.BaseDirectory.TrimEnd('/'), App);

        foreach (var file in Directory.GetFiles(StreamingAssets))
        {
            var original = Path.Combine(AppContext.BaseDirectory, "assets", "StreamingAssets", Path.GetFileName(file));
            File.Delete(file);
            File.Copy(original, file);
        }
    }
}
