using System.Diagnostics;
using System.Globalization;

namespace Tavrel.Player.Tests;

/// <summary>
/// The built player started under a low open-file limit (prlimit): where a first start would run out of files at
/// some point of its own (an assembly the HTTP client loads, a socket, an accepted connection) and the loading screen
/// would ask for the Internet for good, it stops at once with one line saying so, exit code 2, and makes no data
/// folder. A limit with room starts as ever.
/// </summary>
public sealed class OpenFileLimitTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavrel-open-files-").FullName;

    [Theory]
    [InlineData(232)] // a first start's sign-in fails as "no Internet connection" and the loading screen stays
    [InlineData(300)]
    [InlineData(511)]
    public async Task ALimitBelowWhatAStartNeeds_StopsTheStart_InOneLine_WithExitCode2(int limit)
    {
        var data = Path.Combine(_root, "data");

        var (exit, output, errors) = await Run(limit, data, seconds: 30);

        Assert.True(exit == 2, $"exit {exit}\n{output}{errors}");
        Assert.Equal(string.Empty, output);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Tavrel player: Too many open files: this process may open only {limit} files at once", line, StringComparison.Ordinal);
        Assert.Contains("ulimit -n 512", line, StringComparison.Ordinal);
        Assert.False(Path.Exists(data), "the refused start made its data folder");
    }

    [Fact]
    public async Task ALimitWithRoom_StartsTheGame()
    {
        var (exit, output, errors) = await Run(512, Path.Combine(_root, "data"), seconds: 2);

        Assert.True(exit is 0 or 1, $"exit {exit}\n{output}{errors}");
        Assert.Contains("new player: creating an account on the local backend", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Too many open files", output + errors, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static async Task<(int Exit, string Output, string Errors)> Run(int limit, string data, double seconds)
    {
        var app = AppContext.BaseDirectory;
        var start = new ProcessStartInfo("prlimit")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = app,
        };
        foreach (var arg in new[]
        {
            $"--nofile={limit}:{limit}", Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", Path.Combine(app, "Tavrel.Player.dll"),
            "--headless", "--data", data, "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
        })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        using var patience = new CancellationTokenSource(Player.Patience * 2);
        try
        {
            var output = process.StandardOutput.ReadToEndAsync(patience.Token);
            var errors = process.StandardError.ReadToEndAsync(patience.Token);
            await process.WaitForExitAsync(patience.Token);
            return (process.ExitCode, await output, await errors);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }
}
