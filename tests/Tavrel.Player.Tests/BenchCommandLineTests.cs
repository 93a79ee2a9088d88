using Bench;
using BenchmarkDotNet.Loggers;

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

    // What the harness logs while it runs two cases in this process; the second's cleanup threw.
    private static readonly (LogKind Kind, string Text)[] TwoCases =
    [
        (LogKind.Header, "// Benchmark: Jobs.A: Dry"),
        (LogKind.Default, "WorkloadActual   1: 1 op, 300.00 us"),
        (LogKind.Error, "Benchmarks with issues:"),
        (LogKind.Header, "// Benchmark: Jobs.B: Dry [N=2]"),
        (LogKind.Error, "// ERROR:  Exception during GlobalCleanup!"),
        (LogKind.Default, "// ERROR: a plain line that only looks like one"),
        (LogKind.Error, "// ERROR:  the check failed"),
    ];

    [Theory]
    [InlineData("Jobs.A: Dry", new string[0])]
    [InlineData("Jobs.B: Dry [N=2]", new[] { "Exception during GlobalCleanup!", "the check failed" })]
    [InlineData("Jobs.C: Dry", new string[0])]
    public void TheEngineErrors_AreKeptByTheCaseThatRan(string caseDisplay, string[] errors)
    {
        var logger = new EngineErrors();
        foreach (var (kind, text) in TwoCases) logger.WriteLine(kind, text);
        Assert.Equal(errors, logger.Of(caseDisplay));
    }
}
