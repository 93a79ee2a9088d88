using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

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
    /// Runs the benchmarks the arguments pick; 0 only when every one of them gave a result. A filter that picks
    /// nothing is refused before anything runs, and every case that failed (its setup, its build, its process, a
    /// result the harness could not take) is named at the end.
    /// </summary>
    public static int Main(string[] args)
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
        if (failed.Length == 0) return 0;
        Console.Error.WriteLine($"bench: {failed.Length} failed:");
        foreach (var failure in failed) Console.Error.WriteLine("  " + failure);
        return 1;
    }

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
    /// engine reported an error though it gave a result (in-process, an exception in a cleanup is only reported).
    /// </summary>
    public static IEnumerable<string> Failures(Summary summary, EngineErrors errors)
    {
        foreach (var error in summary.ValidationErrors.Where(e => e.IsCritical))
            yield return $"{error.BenchmarkCase?.DisplayInfo ?? summary.Title}: {error.Message.Trim()}";
        foreach (var benchmarkCase in summary.BenchmarksCases)
        {
            var report = summary.Reports.FirstOrDefault(r => r.BenchmarkCase == benchmarkCase);
            string? why = report switch
            {
                null => "no report",
                { BuildResult.IsBuildSuccess: false } => "its build failed",
                { ExecuteResults.Count: 0 } => "it did not run",
                { Success: false } => "its process failed (a setup check, an exception, a crash)",
                { ResultStatistics: null } => "no result (NA)",
                _ => null,
            };
            if (why is null && errors.Of(benchmarkCase.DisplayInfo) is { Count: > 0 } reported)
                why = "its engine reported an error: " + string.Join(" ", reported);
            if (why is not null) yield return $"{benchmarkCase.DisplayInfo}: {why}";
        }
    }
}
