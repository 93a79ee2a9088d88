using System.Diagnostics;
using System.Text.Json;

namespace Tavrel.Player.Tests;

/// <summary>
/// The built player with its terminal gone: an output stream on a full device, on a pipe whose reader has closed, or
/// closed before the start (so writing it is refused). It plays, saves and ends as it does with a terminal. Touches
/// no state of this process.
/// </summary>
public sealed class PlayerOutputTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tavrel-player-output-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    [Theory]
    [InlineData("closed")]
    [InlineData(">/dev/full 2>/dev/full")]
    [InlineData("2>/dev/full")]
    [InlineData(">&-")]
    [InlineData("2>&-")]
    [InlineData(">&- 2>&-")]
    public async Task OutputThatCannotBeWritten_ThePlayerPlaysSavesAndEndsOnSIGTERMWithZero(string terminal)
    {
        Directory.CreateDirectory(_data);
        using var process = Start(terminal);
        using var saved = new SemaphoreSlim(0);
        using var watcher = new FileSystemWatcher(_data, "playerData.json") { EnableRaisingEvents = true };
        watcher.Changed += (_, _) => saved.Release();
        watcher.Created += (_, _) => saved.Release();
        watcher.Renamed += (_, _) => saved.Release();
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => saved.Release();

        using (var limit = new CancellationTokenSource(Player.Patience))
        {
            while (SavedLevel() < 2)
            {
                Assert.False(process.HasExited, $"the player ended with {(process.HasExited ? process.ExitCode : 0)} before it saved level 2");
                await saved.WaitAsync(limit.Token);
            }
        }

        Player.Signal(process, "TERM");
        using (var limit = new CancellationTokenSource(Player.Patience))
        {
            await process.WaitForExitAsync(limit.Token);
        }

        Assert.Equal(0, process.ExitCode);
        Assert.True(SavedLevel() >= 2, "the level reached was not kept");
        Assert.True(File.Exists(Path.Combine(_data, "player-preferences.json")), "the preferences were not written on pause");
    }

    private Process Start(string terminal)
    {
        var app = AppContext.BaseDirectory;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        // Else the shell's redirections of the two streams; a stream it leaves alone goes nowhere.
        var pipes = terminal == "closed";
        var start = new ProcessStartInfo(pipes ? dotnet : "/bin/sh")
        {
            RedirectStandardOutput = pipes,
            RedirectStandardError = pipes,
            UseShellExecute = false,
            WorkingDirectory = app,
        };
        if (!pipes)
        {
            start.ArgumentList.Add("-c");
            var output = terminal.StartsWith('>') ? string.Empty : " >/dev/null";
            var error = terminal.Contains("2>", StringComparison.Ordinal) ? string.Empty : " 2>/dev/null";
            start.ArgumentList.Add($"exec \"$0\" \"$@\" {terminal}{output}{error}");
            start.ArgumentList.Add(dotnet);
        }

        foreach (var arg in new[] { Path.Combine(app, "Tavrel.Player.dll"), "--headless", "--data", _data, "--seconds", "120" })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        if (pipes)
        {
            // The reader goes away at once: every write after what the pipes hold fails.
            process.StandardOutput.Close();
            process.StandardError.Close();
        }

        return process;
    }

    private long SavedLevel()
    {
        try
        {
            using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "playerData.json")));
            return saved.RootElement.GetProperty("current_level").GetInt64();
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException)
        {
            return 0;
        }
    }
}
