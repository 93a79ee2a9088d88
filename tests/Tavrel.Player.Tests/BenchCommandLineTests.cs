using Bench;

namespace Tavrel.Player.Tests;

/// <summary>
/// The benchmark program's reading of its command line: every way the harness takes a filter is checked against the
/// benchmark list before anything runs, so a glob that matches nothing is refused however it was written.
/// </summary>
public sealed class BenchCommandLineTests
{
    [Theory]
    [InlineData(new[] { "--filter", "*A*", "*B*", "--job", "short" }, new[] { "*A*", "*B*" })]
    [InlineData(new[] { "-f", "*A*", "*B*" }, new[] { "*A*", "*B*" })]
    [InlineData(new[] { "--filter=*A*", "--job", "short" }, new[] { "*A*" })]
    [InlineData(new[] { "--job", "short", "--filter", "*A*" }, new[] { "*A*" })]
    [InlineData(new[] { "--FILTER", "*A*" }, new[] { "*A*" })]
    [InlineData(new[] { "--job", "short" }, new string[0])]
    [InlineData(new[] { "--filter" }, new string[0])]
    public void TheFilters_AreReadInEveryFormTheHarnessTakes(string[] args, string[] filters)
    {
        Assert.Equal(filters, Bench.Program.Filters(args));
    }

    // Refused before the harness starts: none of these runs a benchmark, whatever the outcome.
    [Theory]
    [InlineData(new[] { "--filter", "*NoSuchBenchmarks*", "--list", "flat" }, 2)]
    [InlineData(new[] { "--filter=*NoSuchBenchmarks*", "--list", "tree" }, 2)]
    [InlineData(new[] { "-f", "*NoSuchBenchmarks*", "--list", "flat" }, 2)]
    [InlineData(new[] { "--filter", "*TrackQueueBenchmarks*", "*NoSuchBenchmarks*", "--list", "flat" }, 2)]
    [InlineData(new[] { "--filter", "*TrackQueueBenchmarks*", "--list", "flat" }, 0)]
    [InlineData(new[] { "--filter", "*NoSuchBenchmarks*", "--help" }, 0)]
    public void AListing_RefusesAFilterThatMatchesNothing(string[] args, int exitCode)
    {
        Assert.Equal(exitCode, Bench.Program.Main(args));
    }
}
