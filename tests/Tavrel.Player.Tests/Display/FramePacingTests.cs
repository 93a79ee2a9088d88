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
        var run = new RealTimeRun(_world, TimeSpan.FromSeconds(5));
        var clock = Stopwatch.StartNew();

        // Ten frames, each woken by the one before: at 60 a second they would take 150 ms past the first.
        run.Until(() => run.Frames == 10, afterFrame: () => wake.Set(), wake: wake);

        Assert.True(clock.Elapsed < TimeSpan.FromMilliseconds(120), $"ten woken frames took {clock.Elapsed.TotalMilliseconds:0} ms");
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
