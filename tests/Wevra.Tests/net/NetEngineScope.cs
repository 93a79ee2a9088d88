using Wevra.Tests.Core.Platform;
using Platform.Engine;
using Assert = Xunit.Assert;
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;

namespace Wevra.Tests.Net;

/// <summary>
/// An engine world on the test's thread with the main-thread dispatcher, captured logs and the kit's clock
/// held by the test. Use only in the process-state collection.
/// </summary>
internal sealed class NetEngineScope : IDisposable
{
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "wevra-net-" + Guid.NewGuid().ToString("N"));
    private DateTime _now;

    public NetEngineScope(string? streamingAssets = null)
    {
        Log = new CapturedLog();
        EngineWorld.Current?.Dispose();
        Directory.CreateDirectory(_dataFolder);
        EngineWorld.Create(new EngineOptions { DataFolder = _dataFolder, StreamingAssetsFolder = streamingAssets });

        Dispatcher = new EngineThreadDispatcher();
        // Near the process clock's start, so the float seconds of the interval clock stay precise.
        _now = DateTime.UtcNow;
        TimeUtil.OverrideDateTimeUtc = _now;
        TimeUtil.ResetStartTime();
    }

    public CapturedLog Log { get; }

    public EngineWorld World => EngineWorld.Current!;

    public EngineThreadDispatcher Dispatcher { get; }

    /// <summary>Moves the kit's clock on; the engine's frame clock is separate.</summary>
    public void Advance(double seconds)
    {
        _now = _now.AddSeconds(seconds);
        TimeUtil.OverrideDateTimeUtc = _now;
    }

    /// <summary>Steps frames (without moving the frame clock) until the condition holds or real time runs out.</summary>
    public void StepUntil(Func<bool> condition, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition not reached in time");
            World.RunFrame(0f);
            Thread.Yield();
        }
    }

    /// <summary>The outcome of a task that must already have completed.</summary>
    public static T Completed<T>(Task<T> task)
    {
        Assert.True(task.IsCompleted, "task has not completed");
        return task.GetAwaiter().GetResult();
    }

    public void Frames(int count, float deltaTime = 0f)
    {
        for (var i = 0; i < count; i++)
        {
            World.RunFrame(deltaTime);
        }
    }

    public void Dispose()
    {
        Dispatcher.Dispose();
        EngineWorld.Current?.Dispose();
        Log.Dispose();
        TimeUtil.OverrideDateTimeUtc = null;
        try
        {
            Directory.Delete(_dataFolder, true);
        }
        catch (IOException)
        {
        }
    }
}
