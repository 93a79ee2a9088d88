using System.Text.RegularExpressions;
using Bench;

namespace Tavrel.Player.Tests;

/// <summary>
/// bench/README.md against the benchmarks: every filter its commands give (`./go bench FILTER`, `--filter FILTER`)
/// picks at least one benchmark by the harness's own glob, so a renamed group or a bare name the glob cannot match
/// fails here rather than in a run of nothing.
/// </summary>
public sealed partial class BenchReadmeTests
{
    [Fact]
    public void EveryFilterTheReadmeGives_PicksABenchmark()
    {
        var readme = File.ReadAllText(Path.Combine(Repository.Root, "bench", "README.md"));
        var filters = Filters(readme);
        var empty = filters.Where(f => BenchmarkList.Matching(f).Count == 0).ToArray();
        Assert.True(empty.Length == 0, "bench/README.md gives filters that match no benchmark: " + string.Join(", ", empty));
        Assert.Contains("*TrackQueueBenchmarks*", filters);
    }

    [Theory]
    [InlineData("`./go bench '*TrackQueueBenchmarks*' --job short`", "*TrackQueueBenchmarks*")]
    [InlineData("`./go bench Drawing`", "Drawing")]
    [InlineData("`cd bench && dotnet run -c Release -- --filter '*Json*' --job short`", "*Json*")]
    [InlineData("`./go bench --job short`", "*")]
    [InlineData("`./go bench`", "*")]
    [InlineData("`./go bench [filter] [options]`", null)]
    public void TheFiltersOfACommand_AreReadAsTheShellPassesThem(string text, string? filter)
    {
        Assert.Equal(filter is null ? [] : [filter], Filters(text));
    }

    [Theory]
    [InlineData("*TrackQueueBenchmarks*", true)]
    [InlineData("*ModelBenchmarks*", true)]
    [InlineData("TrackQueue", false)]
    [InlineData("Recognition", false)]
    [InlineData("*NoSuchBenchmarks*", false)]
    public void AGlob_PicksWhatTheHarnessWould(string glob, bool picks)
    {
        Assert.Equal(picks, BenchmarkList.Matching(glob).Count > 0);
    }

    // The filter of each command in a code span; a bracketed word is the usage line's placeholder.
    private static string[] Filters(string text) =>
        CodeSpan().Matches(text)
            .Select(m => m.Groups[1].Value)
            .Select(code => GoBench().Match(code) is { Success: true } go ? go.Groups[1].Value
                : FilterOption().Match(code) is { Success: true } option ? option.Groups[1].Value
                : null)
            .Where(f => f is not null && !f.StartsWith('['))
            .Select(f => f!.Length == 0 || f.StartsWith('-') ? "*" : f.Trim('\''))
            .ToArray();

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex CodeSpan();

    [GeneratedRegex(@"\./go bench(?:\s+(\S+))?")]
    private static partial Regex GoBench();

    [GeneratedRegex(@"--filter\s+(\S+)")]
    private static partial Regex FilterOption();
}
