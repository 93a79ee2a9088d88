namespace Wevra.Wdk.Services.Common;

// Handing stored jobs to the worker: jobs stored one after another join one group, written by one worker step, so
// a store costs a list slot rather than a closure and a queued step. Queuing any other step closes the open group,
// so every job still lands before the steps queued after its store and after those queued before it.
public partial class FileJobStorage<TJob>
{
    private readonly Lock groupGate = new();
    private readonly Queue<List<TJob>> groups = new();
    private List<TJob>? openGroup;
    private List<TJob>? spareGroup;
    private Action? writeGroupStep;

    /// <summary>Queues the job's write: into the open group, or a new group with its own step.</summary>
    private void QueueWrite(TJob job)
    {
        bool newStep;
        lock (groupGate)
        {
            newStep = openGroup is null;
            if (newStep)
            {
                openGroup = spareGroup ?? new List<TJob>();
                spareGroup = null;
                groups.Enqueue(openGroup);
            }

            openGroup!.Add(job);
        }

        if (newStep) fileIODispatcher!.Invoke(writeGroupStep ??= WriteGroup);
    }

    /// <summary>Queues a step other than a write, after the writes of every job stored so far.</summary>
    private void QueueStep(Action step)
    {
        lock (groupGate) openGroup = null;
        fileIODispatcher!.Invoke(step);
    }

    private void WriteGroup()
    {
        List<TJob> group;
        lock (groupGate)
        {
            group = groups.Dequeue();
            if (ReferenceEquals(group, openGroup)) openGroup = null;
        }

        RetryRefusedOpen();
        for (var i = 0; i < group.Count; i++) WriteCall(group[i], i + 1 < group.Count);
        group.Clear();
        // A rare huge group should not keep its slots alive.
        if (group.Capacity > 4096) return;
        lock (groupGate) spareGroup ??= group;
    }
}
