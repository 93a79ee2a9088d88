using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.Results;

namespace Bench;

public static class Program
{
    // The harness's own limit on building its generated project is 2 minutes, which a loaded machine overruns;
    // a --buildTimeout on the command line can raise it.
    private static readonly TimeSpan BuildLimit = TimeSpan.FromMinutes(20);

    // Options that list or describe rather than run; a listing still refuses a filter that matches nothing.
    private static readonly string[] NoRunOptions = ["--list", "--info", "--help", "-h", "--version", "-?"];
    private static readonly string[] DescribeOptions = ["--info", "--help", "-h", "--version", "-?"];

    /// <summary>
    /// The program's last line, with its exit code. In-process a benchmark's own exit (or a crash) ends the run before
    /// it, so `./go bench` takes a run without it as one that did not judge its cases.
    /// </summary>
    public const string VerdictMark = "// Bench verdict: ";

    /// <summary>
    /// Runs the benchmarks the arguments pick; 0 only when every one of them gave a result. A filter that picks
    /// nothing is refused before anything runs, and every case that failed (its setup, its build, its process, a
    /// result the harness could not take) is named at the end.
    /// </summary>
    public static int Main(string[] args)
    {
        var code = Run(args);
        Console.WriteLine(VerdictMark + code.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return code;
    }

    private static int Run(string[] args)
    {
        var listing = args.Any(a => NoRunOptions.Contains(a, StringComparer.OrdinalIgnoreCase));
        if (!args.Any(a => DescribeOptions.Contains(a, StringComparer.OrdinalIgnoreCase)))
        {
            var empty = Filters(args).Where(f => BenchmarkList.Matching(f).Count == 0).ToArray();
            if (empty.Length > 0)
            {
                foreach (var filter in empty) Console.Error.WriteLine($"bench: the filter '{filter}' matches no benchmark");
                Console.Error.WriteLine("bench: the benchmarks are " + string.Join(", ", BenchmarkList.Types().Select(t => t.Name)) +
                    "; a filter is a glob over namespace.type.method, such as '*TrackQueueBenchmarks*'");
                return 2;
            }
        }

        var errors = new EngineErrors();
        var watch = new ProcessWatch(Environment.ProcessId, ProcessLimit());
        using var scans = new Timer(_ => watch.Scan(DateTimeOffset.UtcNow), null, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(10));
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly)
            .Run(args, ManualConfig.Create(DefaultConfig.Instance).WithBuildTimeout(BuildLimit).AddLogger(errors))
            .ToArray();
        if (listing) return 0;
        if (summaries.Length == 0)
        {
            Console.Error.WriteLine("bench: no benchmark ran");
            return 2;
        }

        var failed = summaries.SelectMany(s => Failures(s, errors)).ToArray();
        var counted = summaries.SelectMany(s => s.Reports).SelectMany(r => CountedFigures(r).Select(f => $"  {r.BenchmarkCase.DisplayInfo}: {f}")).ToArray();
        if (counted.Length > 0) Console.WriteLine("bench: figures of the processes that ended well:" + Environment.NewLine + string.Join(Environment.NewLine, counted));
        if (failed.Length == 0) return 0;
        Console.Error.WriteLine($"bench: {failed.Length} failed:");
        foreach (var failure in failed) Console.Error.WriteLine("  " + failure);
        return 1;
    }

    /// <summary>How long one benchmark process may run: BENCH_PROCESS_MINUTES, else an hour.</summary>
    private static TimeSpan ProcessLimit() =>
        int.TryParse(Environment.GetEnvironmentVariable("BENCH_PROCESS_MINUTES"), out var minutes) && minutes > 0 ? TimeSpan.FromMinutes(minutes) : TimeSpan.FromHours(1);

    /// <summary>
    /// The values given to the filter option, in each form the harness reads: "--filter" or "-f" with each word
    /// after it up to the next option, and "--filter=glob".
    /// </summary>
    public static IEnumerable<string> Filters(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i].StartsWith("--filter=", StringComparison.OrdinalIgnoreCase))
            {
                yield return args[i]["--filter=".Length..];
                continue;
            }

            if (!string.Equals(args[i], "--filter", StringComparison.OrdinalIgnoreCase) && args[i] != "-f") continue;
            for (i++; i < args.Count && !args[i].StartsWith('-'); i++) yield return args[i];
            i--;
        }
    }

    /// <summary>
    /// Each case of the run without a result, and why, the run's own validation errors first; then each case whose
    /// process ended badly though it gave a result; then each whose engine reported an error.
    /// </summary>
    public static IEnumerable<string> Failures(Summary summary, EngineErrors errors)
    {
        foreach (var error in summary.ValidationErrors.Where(e => e.IsCritical))
            yield return $"{error.BenchmarkCase?.DisplayInfo ?? summary.Title}: {error.Message.Trim()}";
        foreach (var benchmarkCase in summary.BenchmarksCases)
        {
            if (Failure(summary.Reports.FirstOrDefault(r => r.BenchmarkCase == benchmarkCase), errors) is { } why) yield return $"{benchmarkCase.DisplayInfo}: {why}";
        }
    }

    /// <summary>
    /// Why the case's report counts for nothing, or null. The harness takes the measurements a process printed
    /// whatever its end, so one that then exited non-zero or was ended by a signal (a fail-fast or an exit in a cleanup)
    /// still has a Mean: it fails here all the same. In-process, an exception in a cleanup is only reported.
    /// </summary>
    public static string? Failure(BenchmarkReport? report, EngineErrors errors)
    {
        if (report is null) return "no report";
        var badEnd = report.ExecuteResults.FirstOrDefault(r => r.ExitCode is not 0 && (r.FoundExecutable || r.ExitCode is not null));
        var why = report switch
        {
            { BuildResult.IsBuildSuccess: false } => "its build failed",
            { ExecuteResults.Count: 0 } => "it did not run",
            { Success: false } => "its process failed (a setup check, an exception, a crash, its output lost)" + (badEnd is null ? "" : ": " + Ending(badEnd)),
            { ResultStatistics: null } => "no result (NA)" + (badEnd is null ? "" : ": " + Ending(badEnd)),
            _ when badEnd is not null => Ending(badEnd) + " after its measurements" + NotCounted(report),
            _ => null,
        };
        if (why is null && errors.Of(report.BenchmarkCase.DisplayInfo) is { Count: > 0 } reported)
            why = "its engine reported an error: " + string.Join(" ", reported);
        return why;
    }

    /// <summary>The figures the case's processes printed (<see cref="Figures"/>), when every one of them ended well; else none.</summary>
    public static IReadOnlyList<string> CountedFigures(BenchmarkReport report) =>
        report.ExecuteResults.Count > 0 && report.ExecuteResults.All(r => r.ExitCode is 0) ? report.ExecuteResults.SelectMany(r => Figures.In(r.StandardOutput)).ToArray() : [];

    /// <summary>How a process ended, in words: an exit code past 128 is a signal's.</summary>
    public static string Ending(ExecuteResult result) => result.ExitCode switch
    {
        null => "its process left no exit code",
        > 128 and < 160 and var code => $"its process was ended by signal {code - 128}{SignalName(code - 128)} (exit code {code})",
        var code => $"its process exited with code {code}",
    };

    private static string NotCounted(BenchmarkReport report) =>
        report.ExecuteResults.Sum(r => Figures.In(r.StandardOutput).Count()) is var lines and > 0 ? $"; its {lines} figure line(s) are not counted" : "";

    private static string SignalName(int signal) => signal switch
    {
        1 => " (SIGHUP)",
        2 => " (SIGINT)",
        6 => " (SIGABRT: a fail-fast or an abort)",
        9 => " (SIGKILL)",
        11 => " (SIGSEGV)",
        15 => " (SIGTERM)",
        _ => "",
    };
}
