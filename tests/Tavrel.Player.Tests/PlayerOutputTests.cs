using System.Diagnostics;
using System.Text.Json;

namespace Tavrel.Player.Tests;

/// <summary>
/// The built player with its terminal gone: both output streams on a full device, or on pipes whose reader has
/// closed. It plays, saves and ends as it does with a terminal. Touches no state of this process.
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
    [InlineData("full")]
    [InlineData("closed")]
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
        var full = terminal == "full";
        var start = new ProcessStartInfo(full ? "/bin/sh" : dotnet)
        {
            RedirectStandardOutput = !full,
            RedirectStandardError = !full,
            UseShellExecute = false,
            WorkingDirectory = app,
        };
        if (full)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add("exec \"$0\" \"$@\" >/dev/full 2>/dev/full");
            start.ArgumentList.Add(dotnet);
        }

        foreach (var arg in new[] { Path.Combine(app, "Tavrel.Player.dll"), "--headless", "--data", _data, "--seconds", "120" })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        if (!full)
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
