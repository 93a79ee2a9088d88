using System.Collections.Concurrent;
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

/// <summary>
/// The hand-over of a last run's jobs, with a kill after each step: the folder as it is then is copied (a killed run
/// leaves its files as they are) and a new storage started on the copy must load every job not yet ended, whatever
/// failed to move or delete.
/// </summary>
public sealed class FileJobStorageKillTests : FileJobStorageTest
{
    private readonly StepDispatcher _steps = new();
    private readonly List<string> _failures = new();
    private HashSet<Job> _onDisk = new();
    private int _kills;

    public enum Fault
    {
        None,
        MoveFails,
        MoveAndDeleteFail,
    }

    [Theory]
    [InlineData(Fault.None)]
    [InlineData(Fault.MoveFails)]
    [InlineData(Fault.MoveAndDeleteFail)]
    public void KillAtAnyStepOfTheHandOver_LosesNoJobStoredBefore(Fault fault)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(BatchFile(0), "a,1\nb,2\n");
        _onDisk = [J("a", "1"), J("b", "2")];
        var loaded = 0;
        var batch = -1;
        var storage = Open(init: false, restore: false, main: _steps, configure: s =>
        {
            // Shared for reading, so a kill can copy the open batch file.
            s.CreateBatchFile = f => new FileStream(f, FileMode.Create, FileAccess.Write, FileShare.ReadWrite, 0);
            s.MoveFile = (from, to) =>
            {
                if (fault != Fault.None) throw new IOException("cannot move");
                File.Move(from, to);
                Kill("moved aside");
            };
            s.DeleteLoadedFile = f =>
            {
                if (fault == Fault.MoveAndDeleteFail) throw new IOException("cannot delete");
                File.Delete(f);
                Kill("loaded file deleted");
            };
            // The owner stores each loaded job again, and cuts a batch once it holds two jobs: before the hand-over ends.
            s.OnJobLoaded += (_, e) =>
            {
                s.Store(e.Job);
                if (++loaded == 2) batch = s.BeginBatch();
            };
        });

        Step("init", storage.Init);
        Step("store during the hand-over", () => storage.Store(J("n")), J("n"));
        Step("first job handed over", () => _steps.RunOne());
        Step("second job handed over, batch begun", () => _steps.RunOne());
        Step("hand-over done", () => _steps.RunOne());
        Step("store into the next batch", () => storage.Store(J("c")), J("c"));
        Assert.Equal(0, batch);
        Assert.False(_steps.RunOne());
        Step("batch ended", () => storage.EndBatch(batch), ended: [J("a", "1"), J("b", "2"), J("n")]);
        storage.Dispose();
        Kill("run ended");

        Assert.Empty(_failures);
        // Two more inside the worker when the move and the delete go through.
        Assert.Equal(fault switch { Fault.None => 10, Fault.MoveFails => 9, _ => 8 }, _kills);
    }

    /// <summary>Runs one step of the run on the main thread, lets the worker finish it, then kills the run there.</summary>
    private void Step(string name, Action step, Job? stored = null, Job[]? ended = null)
    {
        step();
        _storages[0].WaitForFileWork();
        if (stored is not null) _onDisk.Add(stored);
        if (ended is not null) _onDisk.ExceptWith(ended);
        Kill(name);
    }

    /// <summary>Starts a new storage on a copy of the folder as it is now and checks it loads every job on disk.</summary>
    private void Kill(string step)
    {
        _kills++;
        var copyBase = _base + "-kill" + _kills;
        var copy = Path.Combine(copyBase, "trackCalls");
        try
        {
            Directory.CreateDirectory(copy);
            foreach (var file in Directory.GetFiles(Folder)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
            var main = new ManualThreadDispatcher(false);
            var loaded = new List<Job>();
            using (var restarted = new FileJobStorage<Job>(main, "trackCalls", copyBase, Stem, new BatcherSettings(100, 1, 10, 1f, 0), _serializer))
            {
                restarted.OnJobLoaded += (_, e) => loaded.Add(e.Job);
                restarted.Init();
                restarted.WaitForFileWork();
                main.ProcessQueue();
            }

            main.Dispose();
            var missing = _onDisk.Where(j => !loaded.Contains(j)).ToArray();
            if (missing.Length > 0) _failures.Add($"killed after {step}: {string.Join(" ", missing)} not loaded");
        }
        finally
        {
            if (Directory.Exists(copyBase)) Directory.Delete(copyBase, true);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        _steps.Dispose();
    }

    /// <summary>A main thread that runs one queued action at a time when told.</summary>
    private sealed class StepDispatcher : ThreadDispatcherBase
    {
        private readonly ConcurrentQueue<Action> _queue = new();

        public override void Invoke(Action action) => _queue.Enqueue(action);

        public bool RunOne()
        {
            if (!_queue.TryDequeue(out var action)) return false;
            action();
            return true;
        }

        public override Wevra.Core.EngineUtil.ITimer? StartTimer(TimeSpan delay, Action action) => null;

        public override IHeartBeat? GenerateHeartBeat() => null;

        protected override void Dispose(bool disposing)
        {
        }
    }
}
