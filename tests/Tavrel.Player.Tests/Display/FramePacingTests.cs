using System.Diagnostics;
using Platform.Engine;

namespace Tavrel.Player.Tests.Display;

/// <summary>The display's frame loop answers the page's input without waiting out a frame's time.</summary>
[Collection(DisplayCollection.Name)]
public sealed class FramePacingTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavrel-pacing-" + Guid.NewGuid().ToString("N"));
    private readonly EngineWorld _world;

    public FramePacingTests()
    {
        Directory.CreateDirectory(_folder);
        _world = EngineWorld.Create(new EngineOptions { DataFolder = _folder });
    }

    [Fact]
    public void Until_BringsTheNextFrameForward_WhenWoken()
    {
        using var wake = new AutoResetEvent(false);
        // Frames of two seconds: ten of them, each woken by the one before, would take 18 s past the first unwoken.
        var run = new RealTimeRun(_world, TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(2));
        var clock = Stopwatch.StartNew();

        run.Until(() => run.Frames == 10, afterFrame: () => wake.Set(), wake: wake);

        Assert.Equal(10, run.Frames);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"ten woken frames took {clock.Elapsed.TotalMilliseconds:0} ms");
    }

    public void Dispose()
    {
        _world.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
