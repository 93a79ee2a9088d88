/*
 * Checks that a batcher stays correct when the send function or an event handler throws. Tests
 * make a batcher with small limits, script the sender through OnSend, add jobs and start a pass by
 * pumping the heartbeat or by SendBatchImmediately. They then compare the recorded sends, drops
 * and log lines with what is still queued. The rule behind most cases is that a batch has exactly
 * one outcome, its first answer or its throw, whichever comes first.
 */
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core.Tasks;

/// <summary>Send functions and handlers that throw: no job is lost, the batcher keeps working.</summary>
public sealed class BatcherFaultTests : BatcherTest
{
    /// <summary>
    /// Evaluated again at each use, so it shows the errors logged up to that moment.
    /// </summary>
    private IEnumerable<string> Errors => Capture.Lines.Where(l => l.Level == LogLevel.Error && l.Name.Contains("Batcher")).Select(l => l.Message);

    [Fact]
    public void ThrowingSend_IsACountedRetry_AndTheRestOfThePassGoesOn()
    {
        var batcher = Make(Settings(batchSize: 2));
        OnSend = s =>
        {
            if (s.Jobs[0] == 3)
            {
                throw new InvalidOperationException("send failed");
            }
        };
        AddRange(batcher, 1, 6);

        HeartBeat.Pump();

        // Six jobs in batches of two make three sends, and the throw in the middle one does not
        // keep [5, 6] from going out in the same pass.
        Assert.Equal([[1, 2], [3, 4], [5, 6]], Sends.Select(s => s.Jobs));
        Assert.Equal(["Exception thrown by runJob; the batch counts as a failed attempt"], Errors);
        Assert.IsType<InvalidOperationException>(Capture.Lines.Single(l => l.Level == LogLevel.Error).Exception);
        // Only the batch that threw is back in the queue.
        Assert.Equal([[3, 4]], batcher.DrainBatches());
    }

    [Fact]
    public void AlwaysThrowingSend_IsBoundedByMaxRetries()
    {
        var batcher = Make(Settings(retries: 3));
        OnSend = _ => throw new InvalidOperationException();
        batcher.Add(1);

        for (var i = 0; i < 6; i++)
        {
            batcher.SendBatchImmediately();
        }

        // One first attempt and three retries make four sends. The job is then dropped, and the
        // last two of the six rounds find nothing to send.
        Assert.Equal(4, Sends.Count);
        Assert.Equal(JobDroppedCause.MaxRetriesReached, Assert.Single(Drops).Cause);
    }

    [Fact]
    public void ThrowingSend_LeavesNoPassFlagBehind_JobsQueuedLaterStillGo()
    {
        // With no retries allowed, job 1 is gone after its throw, so the second send can hold job
        // 2 alone.
        var batcher = Make(Settings(retries: 0));
        OnSend = _ => throw new InvalidOperationException();
        batcher.Add(1);
        HeartBeat.Pump();

        OnSend = s => s.Answer(BatchRetryType.None);
        batcher.Add(2);
        Advance(5);
        HeartBeat.Pump();

        Assert.Equal([2], Sends[1].Jobs);
    }

    [Fact]
    public void ThrowingOnBeforeBatch_IsLogged_OtherHandlersRun_AndTheBatchIsSent()
    {
        var batcher = Make();
        batcher.OnBeforeBatch += (_, _) => throw new InvalidOperationException("first");
        // Registered after the throwing handler, so job 1 being cancelled proves that the later
        // handler still ran. The cancelled job is reported as dropped and the other two are sent.
        batcher.OnBeforeBatch += (_, e) => e.Jobs.First().IsCanceled = true;
        AddRange(batcher, 1, 3);

        HeartBeat.Pump();

        Assert.Equal([2, 3], Assert.Single(Sends).Jobs);
        Assert.Equal([1], Drops.Select(d => d.Job));
        Assert.Equal(["Exception thrown by an OnBeforeBatch handler"], Errors);
    }

    [Fact]
    public void ThrowingDropHandlerDuringCountedRetry_StillRequeuesTheRest_AndFreesTheSlot()
    {
        var batcher = Make(Settings(concurrent: 1, batchSize: 3, retries: 1));
        batcher.Add(1);
        HeartBeat.Pump();
        // Uses up the one retry job 1 has, so the next counted retry must drop it.
        Sends[0].Answer(BatchRetryType.CountedRetry);
        batcher.OnJobDropped += (_, _) => throw new InvalidOperationException("handler");
        var seen = new List<int>();
        // Added after the throwing handler, so it sees job 1 only if the remaining handlers are
        // still called.
        batcher.OnJobDropped += (_, e) => seen.Add(e.Job);
        AddRange(batcher, 2, 2);
        Advance(5);
        HeartBeat.Pump();
        Assert.Equal([1, 2, 3], Sends[1].Jobs);

        // Job 1 has used its one retry and is dropped first; the handler's throw must not stop the rest.
        Sends[1].Answer(BatchRetryType.CountedRetry);

        Assert.Equal([1], seen);
        Assert.Equal(["Exception thrown by an OnJobDropped handler"], Errors);
        Assert.Equal(2, batcher.QueuedJobs);
        Advance(5);
        HeartBeat.Pump();
        // With a single slot, this third send is possible only if the second batch gave its slot
        // back despite the throw.
        Assert.Equal([2, 3], Sends[2].Jobs);
    }

    [Fact]
    public void ThrowingDropHandlerInAdd_KeepsTheNewJobAndDoesNotReachTheCaller()
    {
        var batcher = Make(Settings(maxQueued: 1));
        batcher.OnJobDropped += (_, _) => throw new InvalidOperationException();
        batcher.Add(1);

        // The queue holds one job, so adding 2 pushes out the older 1 and raises the drop event
        // inside Add, where the handler throws.
        batcher.Add(2);

        Assert.Equal([1], Drops.Select(d => d.Job));
        Assert.Equal([[2]], batcher.DrainBatches());
        Assert.Equal(["Exception thrown by an OnJobDropped handler"], Errors);
    }

    [Fact]
    public void SendThatAnswersThenThrows_CountsOnce()
    {
        var batcher = Make(Settings(concurrent: 1, batchSize: 1));
        OnSend = s =>
        {
            // Only job 1 is answered. Job 2 then goes out unanswered and keeps the single slot, so
            // job 3 must wait.
            if (s.Jobs[0] == 1)
            {
                s.Answer(BatchRetryType.None);
                throw new InvalidOperationException();
            }
        };
        AddRange(batcher, 1, 3);

        HeartBeat.Pump();

        // One slot: a running count pushed below zero would have let job 3 out as well.
        Assert.Equal([[1], [2]], Sends.Select(s => s.Jobs));
        Assert.Equal(1, batcher.QueuedJobs);
        Assert.Equal(["Exception thrown by runJob after it answered; the answer stands"], Errors);
    }

    [Fact]
    public void SendThatThrowsAndAnswersLater_CountsOnce()
    {
        var batcher = Make(Settings(concurrent: 1, retries: 3));
        OnSend = _ => throw new InvalidOperationException();
        batcher.Add(1);
        HeartBeat.Pump();
        // The throw has already settled the batch as a counted retry and put job 1 back.
        Assert.Equal(1, batcher.QueuedJobs);

        // Both answers come too late: each only logs a warning, and neither requeues nor removes
        // job 1.
        Sends[0].Answer(BatchRetryType.UncountedRetry);
        Sends[0].Answer(BatchRetryType.None);

        Assert.Equal(1, batcher.QueuedJobs);
        Assert.Equal(2, Capture.Lines.Count(l => l.Level == LogLevel.Warn && l.Message == "A batch was answered more than once; only its first outcome counts"));
        // The next send gets no answer and so holds the only slot. Job 2 staying unsent shows that
        // the late answers did not free a slot a second time.
        OnSend = null;
        batcher.SendBatchImmediately();
        Assert.Equal(2, Sends.Count);
        batcher.Add(2);
        batcher.SendBatchImmediately();
        Assert.Equal(2, Sends.Count);
    }

    [Fact]
    public void SecondAnswer_DoesNotRequeueTwice()
    {
        var batcher = Make();
        AddRange(batcher, 1, 2);
        HeartBeat.Pump();

        Sends[0].Answer(BatchRetryType.UncountedRetry);
        Sends[0].Answer(BatchRetryType.UncountedRetry);

        // Had the second answer counted too, jobs 1 and 2 would be in the queue twice.
        Assert.Equal([[1, 2]], batcher.DrainBatches());
    }
}
