using System.Diagnostics;
using System.Globalization;
using Platform.Tests.Files;

namespace Tavrel.Player.Tests;

/// <summary>
/// The built player on a first start that runs out of open files. Under a low open-file limit (prlimit) the start
/// would fail at some point of its own (an assembly the HTTP client loads, a socket, an accepted connection) and the
/// loading screen ask for the Internet for good: it stops at once with one line, exit code 2, and makes no data folder.
/// With a shim built from native/emfile-after (the machine's gcc, tests/README.md) failing chosen sockets with EMFILE:
/// the backend's listening sockets stop the start with one line and exit code 2, not a crash; a passing failure of
/// the first sign-in's connection is retried, and the game goes on past the loading screen.
/// </summary>
public sealed class OutOfOpenFilesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavrel-open-files-").FullName;

    [Theory]
    [InlineData(232)] // the first sign-in fails as "no Internet connection" and the loading screen stays
    [InlineData(300)]
    [InlineData(511)]
    public async Task ALimitBelowWhatAStartNeeds_StopsTheStart_InOneLine_WithExitCode2(int limit)
    {
        var data = Path.Combine(_root, "data");

        var (exit, output, errors) = await RunUnderLimit(limit, data, seconds: 30);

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
        var (exit, output, errors) = await RunUnderLimit(512, Path.Combine(_root, "data"), seconds: 2);

        Assert.True(exit is 0 or 1, $"exit {exit}\n{output}{errors}");
        Assert.Contains("new player: creating an account on the local backend", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Too many open files", output + errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0)] // the backend's HTTP listener
    [InlineData(1)] // its realtime listener
    public async Task ABackendListenerOutOfOpenFiles_StopsTheStart_InOneLine_WithExitCode2(int socketsBefore)
    {
        using var run = Player.Start(Path.Combine(_root, "data"), ["--headless"], seconds: 30, environment: FailingSockets(socketsBefore, times: 1));
        var (exit, lines) = await run.Exit();

        Assert.True(exit == 2, $"exit {exit}\n" + string.Join('\n', lines));
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("Tavrel player on the terminal", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("stderr: Tavrel player: the local backend cannot listen on 127.0.0.1 (Too many open files", lines[1], StringComparison.Ordinal);
        Assert.Contains("out of open files", lines[1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public async Task APassingFailureOfTheFirstSignInsConnection_IsRetried_AndTheGameGoesOn(int times)
    {
        // The two listeners come first; the third connection is the first sign-in's.
        using var run = Player.Start(Path.Combine(_root, "data"), ["--headless"], seconds: 40, environment: FailingSockets(2, times));

        await run.WaitForLine("home, ");

        Assert.DoesNotContain(run.Lines, l => l.Contains("first sign-in failed", StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private Dictionary<string, string> FailingSockets(int before, int times) => new()
    {
        ["LD_PRELOAD"] = NativeShim.Build("emfile-after", _root),
        ["EMFILE_CALLS"] = "tcp",
        ["EMFILE_AFTER"] = before.ToString(CultureInfo.InvariantCulture),
        ["EMFILE_TIMES"] = times.ToString(CultureInfo.InvariantCulture),
    };


    private static async Task<(int Exit, string Output, string Errors)> RunUnderLimit(int limit, string data, double seconds)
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
