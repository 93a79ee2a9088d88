using System.Globalization;
using Microsoft.Playwright;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

/// <summary>The figures the page keeps: from an input leaving it to the painting of the frame that carries it.</summary>
internal static class PageFigures
{
    public static Task<double[]> LatenciesAsync(IPage page) => page.EvaluateAsync<double[]>("() => window.tavrel.latencies");

    /// <summary>The median, the 95th percentile and the longest of the latencies, and how many there were; the renders' times.</summary>
    public static string Describe(double[] latencies, RenderTimes renders, int width, int height)
    {
        var sorted = latencies.Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture,
            $"input to frame: median {sorted[sorted.Length / 2]:0.0} ms, 95th {sorted[(int)(sorted.Length * 0.95)]:0.0} ms, " +
            $"longest {sorted[^1]:0.0} ms over {sorted.Length}; renders of {width} x {height}: {renders}");
    }
}
