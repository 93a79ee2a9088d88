using System.Globalization;
using System.Text.RegularExpressions;

namespace Tavrel.Player.Tests;

/// <summary>
/// bench/README.md's claims against its own figures: a row that says ours is ahead, behind or meets its goal "in all
/// three" (six, every run...) must hold in every ratio the README gives for that benchmark, in its own row and in any
/// other table's row of the same name (a later run of the same case); a claim that only some runs show says "in
/// these three" or names the runs.
/// </summary>
public sealed partial class BenchReadmeClaimTests
{
    [Fact]
    public void EveryClaimOfAllRuns_HoldsInEveryFigureTheReadmeGivesOfItsBenchmark()
    {
        var rows = Rows(File.ReadAllText(Path.Combine(Repository.Root, "bench", "README.md"))).ToArray();
        var wrong = rows.SelectMany(row => Contradictions(row, rows)).ToArray();
        Assert.True(wrong.Length == 0, "bench/README.md claims what its figures contradict:\n" + string.Join("\n", wrong));
    }

    public static TheoryData<string, bool> Tables => new()
    {
        // The codec's lead as written, against six later runs of the harness: not ahead in all of them.
        { Codec + " | 9.36 / 12.29 us, **0.76** | 13.56 / 19.17 us, **0.71** | 11.19 / 18.94 us, **0.59** | within 1.0, goal ahead: met in all three |\n" + Codec + Six, false },
        { Codec + " | 9.36 / 12.29 us, **0.76** | 13.56 / 19.17 us, **0.71** | 11.19 / 18.94 us, **0.59** | within 1.0: met in these three, not in the six runs below |\n" + Codec + Six, true },
        { LineReader + " | 81.20 / 141.94 ns, **0.57 (means)** | 114.2 / 143.7 ns, **0.79 (means)** | 167.16 / 220.90 ns, **0.76 (means)** | ahead in all three |", true },
        { LineReader + " | **0.57 (means)** | **0.79 (means)** | **0.76 (means)** | ahead in all three |\n| realtime line reader vs pipe splitter | **1.15** | **0.53** | **0.86** | no goal |", false },
        { "| Batcher, one handler | 50.74 / 17.35 ns, **2.93** | **0.98** | **3.17** | no goal; slower in all three |", false },
        { "| JSON writer | **1.11** | **0.98** | **1.44** | at most 1.5: met in all three (1.44 in run 3) |", true },
        { "| JSON writer | **1.11** | **0.98** | **1.54** | at most 1.5: met in all three |", false },
        { "| Queue, side by side | 1.59; 1.53; 1.12; 1.22 | 1.67; 1.92; 1.11; 1.13 | 1.78; 3.13; 1.18; 1.32 | at most 3: met in all twelve |", false },
        { "| Classifier | **1.95** | **1.51** | **0.42** | at most 0.5: not met in any run |", false },
        { "| Model | **0.04** | **0.03** | **0.04** | at most 0.06 and 0 B: met in all three |", true },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void AClaim_IsCheckedAgainstTheFiguresOfItsBenchmark(string table, bool holds)
    {
        var rows = Rows(table).ToArray();
        Assert.Equal(holds, rows.SelectMany(row => Contradictions(row, rows)).ToArray() is []);
    }

    private const string Codec = "| Codec, 2 KB answer vs `Utf8JsonReader` over a kept buffer";
    private const string LineReader = "| Realtime line reader vs `Pipe` splitter";
    private const string Six = " | **1.14** | **1.40** | **0.66** | **0.89** | **1.43** | **1.13** | no goal |";

    /// <summary>What the row's claims of all its runs say that a figure of its benchmark contradicts.</summary>
    private static IEnumerable<string> Contradictions(Row row, IReadOnlyList<Row> rows)
    {
        var claim = row.Claim;
        var figures = rows.Where(r => r.Name == row.Name).SelectMany(r => r.Figures).ToArray();
        if (figures.Length == 0) yield break;
        string Says(string what) => $"'{row.Name}' says \"{claim}\" but {what} ({string.Join(", ", figures.Select(f => f.ToString(CultureInfo.InvariantCulture)))})";
        var goal = Goal().Match(claim) is { Success: true } g ? double.Parse(g.Groups[1].Value, CultureInfo.InvariantCulture) : (double?)null;
        if (goal is { } missed && claim.Contains("not met in any", StringComparison.Ordinal) && figures.Any(f => f <= missed)) yield return Says($"a figure is within {missed}");
        if (AllRuns().Match(claim) is not { Success: true } all) yield break;
        // What is said of all runs is what comes before it, back to the clause's start.
        var said = claim[..all.Index];
        said = said[(said.LastIndexOfAny([';', ',']) + 1)..];
        // "the peer is faster" says ours is behind.
        var behind = Behind().IsMatch(said) || said.Contains(" is faster", StringComparison.Ordinal);
        if (behind && figures.Any(f => f <= 1)) yield return Says("a figure is not behind");
        if (!behind && Ahead().IsMatch(said) && figures.Any(f => f >= 1)) yield return Says("a figure is not ahead");
        if (goal is { } bound && !said.Contains("not met", StringComparison.Ordinal) && (said.Contains("met", StringComparison.Ordinal) || Goal().IsMatch(said)) &&
            figures.Any(f => f > bound))
        {
            yield return Says($"a figure is past {bound}");
        }
    }

    /// <summary>The table rows: the benchmark's name, its ratios (bold, or a side-by-side row's listed figures) and its claim.</summary>
    private static IEnumerable<Row> Rows(string text)
    {
        foreach (var line in text.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith('|') && !l.StartsWith("|---", StringComparison.Ordinal)))
        {
            var cells = line.Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            if (cells.Length < 3) continue;
            var middle = cells[1..^1];
            var bold = middle.SelectMany(c => Bold().Matches(c)).Select(m => m.Groups[1].Value).ToArray();
            var figures = bold.Length > 0
                ? bold
                : middle.Select(c => Parenthesised().Replace(c, "")).Where(c => Listed().IsMatch(c)).SelectMany(c => Listed().Match(c).Value.Split(';'));
            yield return new Row(Name(cells[0]), figures.Select(f => double.Parse(f.Trim().Replace(",", ""), CultureInfo.InvariantCulture)).ToArray(), cells[^1]);
        }
    }

    // A row's notes in brackets (the commit, "see below") are no part of its benchmark's name.
    private static string Name(string cell) => Parenthesised().Replace(cell, "").Replace("`", "").Trim().ToLowerInvariant();

    private sealed record Row(string Name, double[] Figures, string Claim);

    [GeneratedRegex(@"\*\*([0-9][0-9,]*\.?[0-9]*)(?: \(means\))?\*\*")]
    private static partial Regex Bold();

    [GeneratedRegex(@"\([^)]*\)")]
    private static partial Regex Parenthesised();

    // A side-by-side cell: figures of its processes, "1.59; 1.53; 1.12".
    [GeneratedRegex(@"^\s*\d+\.\d+(?:;\s*\d+\.\d+)+\s*$")]
    private static partial Regex Listed();

    [GeneratedRegex(@"\bin (?:all (?:three|six|eight|nine|twelve|the runs|runs)|every (?:run|process))\b")]
    private static partial Regex AllRuns();

    [GeneratedRegex(@"\b(?:ahead|faster)\b")]
    private static partial Regex Ahead();

    [GeneratedRegex(@"\b(?:behind|slower)\b")]
    private static partial Regex Behind();

    [GeneratedRegex(@"(?:at most|within) (\d+(?:\.\d+)?)")]
    private static partial Regex Goal();
}
