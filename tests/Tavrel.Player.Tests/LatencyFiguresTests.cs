using DisplaySoak;

namespace Tavrel.Player.Tests;

/// <summary>The display soak's latency figures (the tool's own source, linked in), from none to many.</summary>
public sealed class LatencyFiguresTests
{
    [Theory]
    [InlineData(new double[0], "no input to frame latencies measured")]
    [InlineData(new[] { 4.0 }, "input to frame median 4.0 ms, 95th 4.0 ms over 1")]
    [InlineData(new[] { 1.0, 2.0, 3.0 }, "input to frame median 2.0 ms, 95th 3.0 ms over 3")]
    public void TheFigures_OfAnyNumberOfLatencies(double[] sorted, string figures) =>
        Assert.Equal(figures, LatencyFigures.Of(sorted));
}
