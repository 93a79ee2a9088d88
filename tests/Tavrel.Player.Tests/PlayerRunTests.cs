/*
 * The test starts the built player twice through RunPlayer, and both starts get the same _data
 * path, so what the first leaves on disk decides what the second prints. RunPlayer gives back the
 * exit code and one list of lines from both output streams, which the assertions read. Dispose
 * then removes the folder.
 */
using System.Diagnostics;
using System.Globalization;

namespace Tavrel.Player.Tests;

/// <summary>
/// The built player on the terminal, as `./go play --headless` runs it, in child processes on one temporary data
/// folder: the sample chapter in real time from a new player to the end screen, then a second start. Touches no
/// state of this process, so it runs beside the engine tests.
/// </summary>
public sealed class PlayerRunTests : IDisposable
{
    /// <summary>
    /// Only the path is made here; the Guid keeps runs at the same time apart.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tavrel-player-run-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task HeadlessRun_PlaysTheSampleChapterToTheEndScreen_AndASecondRunIsAReturningPlayer()
    {
        var (firstExit, first) = await RunPlayer(seconds: 240);

        Assert.True(firstExit == 0, string.Join('\n', first.TakeLast(30)));
        Assert.Contains("new player: creating an account on the local backend", first);
        Assert.Contains("loading", first);
        Assert.Contains("home, the current level's screen on top", first);
        Assert.Contains("level 1 \"circle\"", first);
        // Exactly 16 levels and 16 right answers: a level skipped or announced twice breaks the
        // count.
        Assert.Equal(16, first.Count(l => l.StartsWith("level ", StringComparison.Ordinal)));
        Assert.Equal(16, first.Count(l => l.EndsWith(": right", StringComparison.Ordinal)));
        Assert.Contains(first, l => l.Contains(", top score ", StringComparison.Ordinal));
        Assert.Contains(first, l => l.StartsWith("completed", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(_data, "playerData.json")));

        var (secondExit, second) = await RunPlayer(seconds: 60);

        Assert.True(secondExit == 0, string.Join('\n', second.TakeLast(30)));
        Assert.Contains("returning player: signing in in the background", second);
        Assert.DoesNotContain("loading", second);
        // Contains on a list compares whole lines, so "home, the current level's screen on top"
        // would not pass for this.
        Assert.Contains("home", second);
        Assert.Contains(second, l => l.StartsWith("completed", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        try
        {
            // A folder that was never created throws DirectoryNotFoundException, an IOException,
            // so it is passed over too.
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private async Task<(int ExitCode, List<string> Lines)> RunPlayer(int seconds)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tavrel.Player.dll"));
        foreach (var arg in new[] { "--headless", "--data", _data, "--seconds", seconds.ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(arg);

        using var process = Process.Start(start)!;
        // Both reads start before the wait, as a child blocks once a pipe nobody reads is full.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // The player's own limit plus a minute: 240 seconds gives 300 here.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 60));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(true);
            throw;
        }

        var lines = (await output).Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        // Errors follow all the output, whatever their real order, and the prefix keeps them out
        // of the StartsWith counts.
        lines.AddRange((await errors).Split('\n').Where(l => l.Length > 0).Select(l => "stderr: " + l));
        return (process.ExitCode, lines);
    }
}
