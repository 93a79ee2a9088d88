using Wevra.Core.WLogger;
using Wevra.Core.Tasks;

namespace Wevra.Core.Net;

// The periodic check: one probe, then a pause, then the next; rounds never overlap.
public abstract partial class NetStatusCommon
{
    // A stop followed by a start must not leave the old loop's pending round alive next to the new one.
    private int loopGeneration;

    /// <summary>Whether the check loop is running.</summary>
    public bool IsPeriodicCheckRunning => periodicCheckRunning;

    public abstract Task ActiveCheck();

    public override void StartPeriodicCheck()
    {
        if (disposed || periodicCheckRunning)
        {
            return;
        }

        Log<NetStatusCommon>.Trace("Starting periodic check.");
        periodicCheckRunning = true;
        RunRound(++loopGeneration);
    }

    public override void StopPeriodicCheck()
    {
        periodicCheckRunning = false;
    }

    private void RunRound(int generation)
    {
        if (disposed)
        {
            return;
        }

        if (!periodicCheckRunning || generation != loopGeneration)
        {
            Log<NetStatusCommon>.Trace("Exiting periodic check.");
            return;
        }

        Log<NetStatusCommon>.Trace("Running periodic net status check now.");
        Task check;
        try
        {
            check = ActiveCheck();
        }
        catch (Exception e)
        {
            check = Task.FromException(e);
        }

        check.Callback(task =>
        {
            if (task.IsFaulted)
            {
                Log<NetStatusCommon>.Info(task.Exception!.InnerException!, "Error during active check, ignoring.");
            }

            if (disposed || !periodicCheckRunning || generation != loopGeneration)
            {
                Log<NetStatusCommon>.Trace("Exiting periodic check.");
                return;
            }

            TaskUtil.Delay(settings!.PeriodicCheckDelayTimeSpan, threadDispatcher).Callback(_ => RunRound(generation));
        });
    }
}
