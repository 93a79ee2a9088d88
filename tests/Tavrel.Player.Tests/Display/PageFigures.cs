using System.Globalization;
using System.Text;
using Microsoft.Playwright;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

/// <summary>The figures the page keeps: from an input leaving it to the painting of the frame that carries it.</summary>
internal static class PageFigures
{
    /// <summary>The hops of an input's way, in order: the page's own, the player's, the page's again.</summary>
    public static readonly string[] HopNames =
    [
        "press in the page (event to sent)",
        "socket, both ways",
        "arrival to the frame that takes it",
        "that frame and its render",
        "encode",
        "send (queued, written)",
        "page: decode and draw",
        "page: wait for its paint",
    ];

    public static Task<double[]> LatenciesAsync(IPage page) => page.EvaluateAsync<double[]>("() => window.tavrel.latencies");

    /// <summary>The page's times of each input it saw answered (made, sent, received, drawn, painted), in milliseconds.</summary>
    public static async Task<PageHops[]> TraceAsync(IPage page) =>
        (await page.EvaluateAsync<double[][]>("() => window.tavrel.trace.map(h => [h.id, h.made, h.sent, h.received, h.drawn, h.painted])"))
            .Select(h => new PageHops((int)h[0], h[1], h[2], h[3], h[4], h[5]))
            .ToArray();

    /// <summary>The median, the 95th percentile and the longest of the latencies, and how many there were; the renders' times.</summary>
    public static string Describe(double[] latencies, RenderTimes renders, int width, int height)
    {
        var sorted = latencies.Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture,
            $"input to frame: median {sorted[sorted.Length / 2]:0.0} ms, 95th {sorted[(int)(sorted.Length * 0.95)]:0.0} ms, " +
            $"longest {sorted[^1]:0.0} ms over {sorted.Length}; renders of {width} x {height}: {renders}");
    }

    /// <summary>
    /// Each input's hops (<see cref="HopNames"/>), from the page's times and the player's for the same input. The two
    /// clocks are not compared: the socket's two ways are what the page waited beyond the player's own part.
    /// </summary>
    public static double[][] Hops(IEnumerable<PageHops> page, DisplayTrace trace, int pageId) =>
        page.Select(p => (p, s: trace.Times(pageId, p.Id)))
            .Where(x => x.s.All(double.IsFinite))
            .Select(x =>
            {
                var (p, s) = x;
                var inPlayer = s[(int)DisplayTrace.Hop.Sent] - s[(int)DisplayTrace.Hop.Arrived];
                return new[]
                {
                    p.Sent - p.Made,
                    p.Received - p.Sent - inPlayer,
                    s[(int)DisplayTrace.Hop.FrameBegun] - s[(int)DisplayTrace.Hop.Arrived],
                    s[(int)DisplayTrace.Hop.Rendered] - s[(int)DisplayTrace.Hop.FrameBegun],
                    s[(int)DisplayTrace.Hop.Encoded] - s[(int)DisplayTrace.Hop.Rendered],
                    s[(int)DisplayTrace.Hop.Sent] - s[(int)DisplayTrace.Hop.Encoded],
                    p.Drawn - p.Received,
                    p.Painted - p.Drawn,
                };
            })
            .ToArray();

    /// <summary>
    /// The socket's two ways apart, on the guess that the least delayed input took no time to reach the player (which
    /// sets the two clocks' offset): the medians of the way there and of the way back.
    /// </summary>
    public static (double There, double Back) SocketWays(IEnumerable<PageHops> page, DisplayTrace trace, int pageId)
    {
        var both = page.Select(p => (p, s: trace.Times(pageId, p.Id))).Where(x => x.s.All(double.IsFinite)).ToArray();
        var offset = both.Min(x => x.s[(int)DisplayTrace.Hop.Arrived] - x.p.Sent);
        return (Median(both.Select(x => x.s[(int)DisplayTrace.Hop.Arrived] - offset - x.p.Sent).ToArray()),
            Median(both.Select(x => x.p.Received - (x.s[(int)DisplayTrace.Hop.Sent] - offset)).ToArray()));
    }

    /// <summary>Each hop's median and 95th percentile, the pen's (event to paint) and the sent input's (sent to paint), and every input's line.</summary>
    public static string DescribeHops(double[][] hops, (double There, double Back) socket)
    {
        var text = new StringBuilder();
        var invariant = CultureInfo.InvariantCulture;
        text.AppendLine(invariant, $"hop by hop over {hops.Length} inputs (median, 95th, in ms):");
        for (var i = 0; i < HopNames.Length; i++)
        {
            var column = hops.Select(h => h[i]).ToArray();
            text.AppendLine(invariant, $"  {HopNames[i],-38} {Median(column),6:0.00} {Percentile(column, 0.95),6:0.00}");
        }

        text.AppendLine(invariant, $"  (the socket's ways, the least delayed input's way there taken as none: there {socket.There:0.00}, back {socket.Back:0.00})");
        var pen = hops.Select(h => h.Sum()).ToArray();
        var sent = hops.Select(h => h.Skip(1).Sum()).ToArray();
        text.AppendLine(invariant, $"  pen to painted frame: median {Median(pen):0.00}, 95th {Percentile(pen, 0.95):0.00}; sent to painted: median {Median(sent):0.00}, 95th {Percentile(sent, 0.95):0.00}");
        text.AppendLine("  each input: " + string.Join(" | ", HopNames.Select((_, i) => $"h{i + 1}")));
        foreach (var h in hops)
        {
            text.AppendLine("    " + string.Join(" ", h.Select(v => v.ToString("0.00", invariant).PadLeft(6))));
        }

        return text.ToString();
    }

    public static double Median(IReadOnlyCollection<double> values) => Percentile(values, 0.5);

    private static double Percentile(IReadOnlyCollection<double> values, double fraction)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * fraction))];
    }

    /// <summary>One input's times on the page, in milliseconds of its clock.</summary>
    public sealed record PageHops(int Id, double Made, double Sent, double Received, double Drawn, double Painted);
}
