/*
 * Checks how DisplayTrace turns marks, each made for a page and an input at a Stopwatch tick, into
 * times in milliseconds. Marks go in hop by hop, and Times then gives five slots for one input,
 * with NaN where no mark has reached it. Both tests build their own trace, so they share no state.
 */
using System.Diagnostics;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

public class DisplayTraceTests
{
    // Inputs 1 and 2 merged into 3 are answered by the frame that takes 3: they get its times, and 4 has none yet.
    [Fact]
    public void AnInputAnsweredWithALaterOne_GetsThatFramesTimes_AndOneNotYetAnsweredHasNone()
    {
        var trace = new DisplayTrace();
        // Multiples of Stopwatch.Frequency are whole seconds whatever the machine's tick rate, so
        // input 3 arrives at 3000 ms.
        for (var id = 1; id <= 4; id++) trace.Mark(DisplayTrace.Hop.Arrived, 7, id, id * Stopwatch.Frequency);
        trace.Mark(DisplayTrace.Hop.FrameBegun, 7, 3, 10 * Stopwatch.Frequency);
        trace.Mark(DisplayTrace.Hop.Rendered, 7, 3, 11 * Stopwatch.Frequency);
        // Marking again up to an input already marked changes nothing.
        trace.Mark(DisplayTrace.Hop.FrameBegun, 7, 3, 20 * Stopwatch.Frequency);

        Assert.Equal([7], trace.Pages);
        Assert.Equal([1000.0, 10_000.0, 11_000.0, double.NaN, double.NaN], trace.Times(7, 1));
        Assert.Equal([3000.0, 10_000.0, 11_000.0, double.NaN, double.NaN], trace.Times(7, 3));
        Assert.Equal([4000.0, double.NaN, double.NaN, double.NaN, double.NaN], trace.Times(7, 4));
        Assert.All(trace.Times(8, 1), t => Assert.True(double.IsNaN(t)));
    }

    [Fact]
    public void InputsPastTheMost_AreNotKept()
    {
        var trace = new DisplayTrace();
        // A single mark ten past the limit still fills input MostInputs.
        trace.Mark(DisplayTrace.Hop.Arrived, 1, DisplayTrace.MostInputs + 10, Stopwatch.Frequency);

        Assert.Equal(1000.0, trace.Times(1, DisplayTrace.MostInputs)[0]);
        Assert.True(double.IsNaN(trace.Times(1, DisplayTrace.MostInputs + 1)[0]));
        Assert.True(double.IsNaN(trace.Times(1, 0)[0]));
    }
}
