using System.Diagnostics;
using Bench;

namespace Tavrel.Player.Tests;

/// <summary>A benchmark process that hangs is ended once it ran past the limit, so the run goes on and names its case; no other process is touched.</summary>
public sealed class BenchProcessWatchTests
{
    [Fact]
    public async Task ABenchmarkProcessPastTheLimit_IsEndedBySignal_AndAnotherChildIsLeft()
    {
        // "; true" keeps the shell from replacing itself with the sleep, so the marked command line stays.
        using var hung = Start("--benchmarkId");
        using var other = Start("--not-a-benchmark");
        try
        {
            var watch = new ProcessWatch(Environment.ProcessId, TimeSpan.FromMinutes(1));
            var start = DateTimeOffset.UtcNow;

            Assert.Empty(watch.Scan(start));
            Assert.Empty(watch.Scan(start + TimeSpan.FromSeconds(59)));
            Assert.Equal([hung.Id], watch.Scan(start + TimeSpan.FromSeconds(61)));

            await hung.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
            Assert.Equal(137, hung.ExitCode);
            Assert.False(other.HasExited);
        }
        finally
        {
            foreach (var process in new[] { hung, other }.Where(p => !p.HasExited)) process.Kill(entireProcessTree: true);
        }
    }

    private static Process Start(string mark) => Process.Start(new ProcessStartInfo("sh", ["-c", "sleep 120; true", "sh", mark, "1"]))!;
}
