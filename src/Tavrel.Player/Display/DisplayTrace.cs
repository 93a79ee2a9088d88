using System.Diagnostics;

namespace Tavrel.Player.Display;

/// <summary>
/// Where a page's input spends its time in the player, kept only while a trace is set on the server: for each input
/// id, when it arrived, when the frame that took it began, when the frame that shows it was rendered and encoded,
/// and when that frame had been written to the page's socket. Times are <see cref="Stopwatch"/> timestamps; an input
/// merged into a later one, or taken by a frame that changed nothing, gets the times of the frame that answers it.
/// </summary>
public sealed class DisplayTrace
{
    /// <summary>Inputs kept at most per page; later ones are not traced.</summary>
    public const int MostInputs = 4096;

    private readonly object _gate = new();
    private readonly Dictionary<int, Page> _pages = new();

    public enum Hop
    {
        Arrived,
        FrameBegun,
        Rendered,
        Encoded,
        Sent,
    }

    /// <summary>Marks every input of the page up to <paramref name="upTo"/> that has not reached this hop yet; any thread.</summary>
    public void Mark(Hop hop, int page, int upTo) => Mark(hop, page, upTo, Stopwatch.GetTimestamp());

    /// <summary>The same, at a time taken earlier (a <see cref="Stopwatch"/> timestamp).</summary>
    public void Mark(Hop hop, int page, int upTo, long at)
    {
        lock (_gate)
        {
            if (!_pages.TryGetValue(page, out var marks))
            {
                _pages[page] = marks = new Page();
            }

            marks.Mark(hop, Math.Min(upTo, MostInputs), at);
        }
    }

    /// <summary>The pages that had an input marked, in the order of their ids.</summary>
    public IReadOnlyList<int> Pages
    {
        get
        {
            lock (_gate)
            {
                return _pages.Keys.Order().ToArray();
            }
        }
    }

    /// <summary>The times of one input of a page, in milliseconds on <see cref="Stopwatch"/>'s clock, NaN where it has not reached a hop.</summary>
    public double[] Times(int page, int input)
    {
        var times = new double[Enum.GetValues<Hop>().Length];
        lock (_gate)
        {
            for (var hop = 0; hop < times.Length; hop++)
            {
                var at = _pages.TryGetValue(page, out var marks) && input is > 0 and <= MostInputs ? marks.At[hop][input - 1] : 0;
                times[hop] = at == 0 ? double.NaN : at * 1000.0 / Stopwatch.Frequency;
            }
        }

        return times;
    }

    private sealed class Page
    {
        public readonly long[][] At = Enum.GetValues<Hop>().Select(_ => new long[MostInputs]).ToArray();
        private readonly int[] _marked = new int[Enum.GetValues<Hop>().Length];

        public void Mark(Hop hop, int upTo, long now)
        {
            var h = (int)hop;
            for (var id = _marked[h] + 1; id <= upTo; id++)
            {
                At[h][id - 1] = now;
            }

            _marked[h] = Math.Max(_marked[h], upTo);
        }
    }
}
