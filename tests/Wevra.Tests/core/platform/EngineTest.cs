using Platform.Engine;
using Wevra.Core.EngineUtil;
using Wevra.Tests.Core.Tasks;

namespace Wevra.Tests.Core.Platform;

/// <summary>
/// Base of engine tests: the test's thread creates the world (it is the main thread) and steps frames itself.
/// Leaves no world, no engine-thread mark and no task-utility state behind.
/// </summary>
public abstract class EngineTest : TaskStateTest
{
    protected const float Frame = 0.1f;

    protected EngineTest()
    {
        World = EngineWorld.Create();
    }

    protected EngineWorld World { get; }

    protected void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            World.RunFrame(Frame);
        }
    }

    /// <summary>Runs an action on a thread of its own and waits for it.</summary>
    protected static void OnOtherThread(Action action)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failure is not null)
        {
            throw new Xunit.Sdk.XunitException("The other thread failed: " + failure);
        }
    }

    public override void Dispose()
    {
        World.Dispose();
        EngineThreadDispatcherScript.IsEngineThread = false;
        base.Dispose();
    }
}
