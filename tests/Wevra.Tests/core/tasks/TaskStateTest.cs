using Wevra.Core.Tasks;
using Wevra.Tests.Core.Logging;

namespace Wevra.Tests.Core.Tasks;

/// <summary>
/// Base of tests that touch the task utilities' process-wide state (the exclusive table, the cached dispatcher,
/// the delay clock) and read log lines. Starts and leaves that state clean.
/// </summary>
public abstract class TaskStateTest : LoggingTest
{
    protected TaskStateTest()
    {
        TaskUtil.Cleanup();
        Clock = new ManualTimeProvider();
        TaskUtil.TimeProvider = Clock;
    }

    protected ManualTimeProvider Clock { get; }

    protected IEnumerable<string> LinesOf<T>() =>
        Capture.Lines.Where(l => l.Name == typeof(T).FullName).Select(l => l.Message);

    public override void Dispose()
    {
        TaskUtil.Cleanup();
        TaskUtil.TimeProvider = TimeProvider.System;
        base.Dispose();
    }
}
