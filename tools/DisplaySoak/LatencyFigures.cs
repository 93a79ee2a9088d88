using System.Globalization;

namespace DisplaySoak;

/// <summary>The input-to-frame latencies of a run, in sorted order, as the report's figures.</summary>
internal static class LatencyFigures
{
    // A run too short for any frame to answer a move has no figures to give.
    public static string Of(IReadOnlyList<double> sorted) => sorted.Count == 0
        ? "no input to frame latencies measured"
        : string.Create(CultureInfo.InvariantCulture,
            $"input to frame median {sorted[sorted.Count / 2]:0.0} ms, 95th {sorted[(int)(sorted.Count * 0.95)]:0.0} ms over {sorted.Count}");
}
