using System.Diagnostics;

namespace Tavrel.Player.Tests;

/// <summary>
/// `./go bench` when the benchmark program itself dies (in-process, a crash or a benchmark's exit takes the run with it,
/// before the program can name the case): the run's exit code stays (a 0 becomes 1), and the case it was in is named
/// from its output.
/// </summary>
public sealed class BenchGoTests : IDisposable
{
    private readonly string _tools = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "bench-go-" + Guid.NewGuid().ToString("N"))).FullName;

    [Theory]
    [InlineData("kill -ABRT $$", 134, "bench: the run was ended by signal 6 (exit code 134) in: Jobs.B: Dry [N=2]")]
    [InlineData("kill -KILL $$", 137, "bench: the run was ended by signal 9 (exit code 137) in: Jobs.B: Dry [N=2]")]
    // In-process a benchmark's own exit ends the run before the program judged its cases: named, and never a 0.
    [InlineData("exit 3", 3, "bench: the run ended (exit code 3) before it judged its cases, in: Jobs.B: Dry [N=2]")]
    [InlineData("exit 0", 1, "bench: the run ended (exit code 0) before it judged its cases, in: Jobs.B: Dry [N=2]")]
    [InlineData("echo '// Bench verdict: 1'; exit 1", 1, null)]
    [InlineData("echo '// Bench verdict: 0'; exit 0", 0, null)]
    public async Task ARunThatDies_NamesTheCaseItWasIn_AndKeepsItsExitCode(string end, int exitCode, string? named)
    {
        // The program's output as the harness writes it, then its end; the restore is the test run's own.
        var dotnet = Path.Combine(_tools, "dotnet");
        File.WriteAllText(dotnet, $"#!/bin/sh\ncase \"$1\" in restore|build) exit 0 ;; esac\necho '// Benchmark: Jobs.A: Dry'\necho '// Benchmark: Jobs.B: Dry [N=2]'\n{end}\n");
        Platform.Tests.Files.SystemCommand.Run("chmod", "u+x", dotnet);
        var start = new ProcessStartInfo(Path.Combine(Repository.Root, "go"), ["bench", "*TrackQueueBenchmarks*", "--inProcess"])
        {
            WorkingDirectory = Repository.Root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["PATH"] = _tools + ":" + start.Environment["PATH"];

        using var go = Process.Start(start)!;
        var output = go.StandardOutput.ReadToEndAsync();
        var errors = go.StandardError.ReadToEndAsync();
        await go.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));

        Assert.Equal(exitCode, go.ExitCode);
        Assert.Contains("// Benchmark: Jobs.B: Dry [N=2]", await output, StringComparison.Ordinal);
        var said = (await errors).Split('\n').Where(l => l.StartsWith("bench: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(named is null ? [] : [named], said);
    }

    public void Dispose() => Directory.Delete(_tools, true);
}
