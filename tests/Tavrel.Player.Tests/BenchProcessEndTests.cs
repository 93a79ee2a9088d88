using Bench;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains;
using BenchmarkDotNet.Toolchains.Results;

namespace Tavrel.Player.Tests;

/// <summary>
/// The benchmark program judges each case by how its process ended, not only by the measurements it printed: the
/// harness takes those from a process that then failed fast or exited 3 in its cleanup, and reports a Mean. Each
/// report here is the one the harness makes of such a process (its lines as it reads them), for a case of
/// <see cref="EndsInCleanup"/>.
/// </summary>
public sealed class BenchProcessEndTests
{
    // A process's measurements as the harness reads them; none when its setup threw or its output was lost.
    private static readonly string[] Measured = ["WorkloadActual   1: 1 op, 318914.00 ns, 318.9140 us/op", "WorkloadResult   1: 1 op, 318914.00 ns, 318.9140 us/op"];
    private const string Figure = "Side by side, medians of 9 rounds: peer 2.0 us, ours 1.0 us; ratio 0.50";

    [Theory]
    [InlineData("fail-fast", 134, true, "its process was ended by signal 6 (SIGABRT: a fail-fast or an abort) (exit code 134) after its measurements; its 1 figure line(s) are not counted")]
    [InlineData("exit 3", 3, true, "its process exited with code 3 after its measurements; its 1 figure line(s) are not counted")]
    [InlineData("killed", 137, true, "its process was ended by signal 9 (SIGKILL) (exit code 137) after its measurements; its 1 figure line(s) are not counted")]
    [InlineData("setup throws", 255, false, "its process failed (a setup check, an exception, a crash, its output lost): its process exited with code 255")]
    [InlineData("well", 0, false, "its process failed (a setup check, an exception, a crash, its output lost)")]
    public void AProcessThatEndedBadly_FailsItsCase_AndItsFiguresAreNotCounted(string end, int exitCode, bool measured, string why)
    {
        var report = Report(end, exitCode, measured);

        Assert.Equal(why, Bench.Program.Failure(report, new EngineErrors()));
        Assert.Empty(Bench.Program.CountedFigures(report));
    }

    [Fact]
    public void AProcessThatEndedWell_CountsItsMeasurementsAndItsFigures()
    {
        var report = Report("well", 0, measured: true);

        Assert.Null(Bench.Program.Failure(report, new EngineErrors()));
        Assert.Equal([Figure], Bench.Program.CountedFigures(report));
    }

    [Fact]
    public void AnErrorTheEngineReported_FailsACaseWhoseProcessEndedWell()
    {
        var report = Report("well", 0, measured: true);
        var errors = new EngineErrors();
        errors.WriteLine(LogKind.Header, "// Benchmark: " + report.BenchmarkCase.DisplayInfo);
        errors.WriteLine(LogKind.Error, "// ERROR:  Exception during GlobalCleanup!");

        Assert.Equal("its engine reported an error: Exception during GlobalCleanup!", Bench.Program.Failure(report, errors));
    }

    /// <summary>The harness's report of the case of <see cref="EndsInCleanup"/> whose process ended so.</summary>
    private static BenchmarkReport Report(string end, int exitCode, bool measured)
    {
        var benchmarkCase = BenchmarkConverter.TypeToBenchmarks(typeof(EndsInCleanup)).BenchmarksCases.Single(c => c.Parameters["End"] as string == end);
        var generated = GenerateResult.Success(ArtifactsPaths.Empty, []);
        // The process's own lines apart from its measurements: the figure its cleanup printed, when it got that far.
        string[] output = measured ? [Figures.Mark + Figure] : [];
        var executed = new ExecuteResult(true, exitCode, 4242, measured ? Measured : [], [], output, 1);
        return new BenchmarkReport(executed.IsSuccess, benchmarkCase, generated, BuildResult.Success(generated), [executed], []);
    }

    /// <summary>A benchmark whose process ends as its parameter says once it measured (or, "setup throws", before).</summary>
    public class EndsInCleanup
    {
        [Params("fail-fast", "exit 3", "killed", "setup throws", "well")]
        public string End { get; set; } = "";

        [GlobalSetup]
        public void Setup()
        {
            if (End == "setup throws") throw new InvalidOperationException("the setup's check failed");
        }

        [Benchmark]
        public int Work() => End.Length;

        [GlobalCleanup]
        public void Cleanup()
        {
            Figures.Print(Figure);
            if (End == "fail-fast") Environment.FailFast("the cleanup failed fast");
            if (End == "exit 3") Environment.Exit(3);
            if (End == "killed") Environment.Exit(137);
        }
    }
}
