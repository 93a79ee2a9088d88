/*
 * Drives Batcher<int> with a manual heartbeat and a frozen clock, so a test decides when a pass
 * runs and how much time has gone by. A pass takes queued jobs in batches and hands each batch to
 * the send function, which the base class records in Sends. The test answers a send either inside
 * the call, through OnSend, or later, through Answer; the answer frees the slot and settles
 * whether the jobs are finished, queued again or dropped. An unanswered send keeps its slot busy,
 * which several tests use to block further batches.
 */
using Wevra.Core.Util;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core.Tasks;

public sealed class BatcherTests : BatcherTest
{
    [Fact]
    public void FreshBatcher_SendsEverythingQueuedOnTheFirstHeartbeat()
    {
        // TimeOfLastBatch starts in 1970, so a new batcher is already past its interval and the
        // first heartbeat sends even a partial batch.
        var batcher = Make(Settings(interval: 5f));
        AddRange(batcher, 1, 3);

        HeartBeat.Pump();

        Assert.Equal([1, 2, 3], Assert.Single(Sends).Jobs);
        Assert.Equal(Start, batcher.TimeOfLastBatch);
        Assert.Equal(0, batcher.QueuedJobs);
    }

    [Fact]
    public void PartialBatch_WaitsForTheInterval_FullBatchGoesAtOnce()
    {
        var batcher = Make(Settings(batchSize: 2000, interval: 5f));
        AddRange(batcher, 0, 1);
        HeartBeat.Pump();
        Sends[0].Answer(BatchRetryType.None);

        // Now 1999 jobs wait, one short of a full batch, and 4.9 of 5 seconds pass, so neither
        // condition is met. Adding job 2000 fills the batch, and it goes without the clock moving
        // again.
        AddRange(batcher, 1, 1999);
        Advance(4.9);
        HeartBeat.Pump();
        Assert.Single(Sends);

        batcher.Add(2000);
        HeartBeat.Pump();
        Assert.Equal(2000, Sends[1].Jobs.Count);
    }

    [Fact]
    public void PartialBatch_GoesOnceTheIntervalHasPassed()
    {
        var batcher = Make(Settings(interval: 5f));
        batcher.Add(1);
        HeartBeat.Pump();
        batcher.Add(2);

        Advance(4.999);
        HeartBeat.Pump();
        Assert.Single(Sends);

        // The two steps add up to exactly five seconds, so this pins the limit as inclusive:
        // elapsed time equal to the interval is enough.
        Advance(0.001);
        HeartBeat.Pump();
        Assert.Equal([2], Sends[1].Jobs);
        Assert.Equal(Start.AddSeconds(5), batcher.TimeOfLastBatch);
    }

    [Theory]
    [InlineData(3600)]
    [InlineData(1)]
    public void ClockMovedBackAfterABatch_NextJobGoesWithinOneInterval_ThenTheIntervalRunsFromThatBatch(double back)
    {
        var batcher = Make(Settings(interval: 5f));
        batcher.Add(1);
        HeartBeat.Pump();
        Sends[0].Answer(BatchRetryType.None);

        // The last batch now lies in the future, so elapsed time is negative. Simply waiting for
        // the clock to catch up would hold job 2 for over an hour in the 3600 case. The loop pumps
        // at 0 to 4 seconds after the move; with a move of one second, only the first pump is
        // early enough to satisfy the sentAt < Start check.
        Advance(-back);
        batcher.Add(2);
        for (var second = 0; second < 5 && Sends.Count < 2; second++)
        {
            HeartBeat.Pump();
            Advance(1);
        }

        Assert.Equal([2], Assert.Single(Sends.Skip(1)).Jobs);
        var sentAt = batcher.TimeOfLastBatch;
        Assert.True(sentAt < Start, $"the second batch went at {sentAt:O}");
        Sends[1].Answer(BatchRetryType.None);
        batcher.Add(3);
        // These times are counted from sentAt and not from Start, which shows that the second
        // batch replaced the future time as the base of the interval.
        TimeUtil.OverrideDateTimeUtc = sentAt.AddSeconds(4.999);
        HeartBeat.Pump();
        Assert.Equal(2, Sends.Count);
        TimeUtil.OverrideDateTimeUtc = sentAt.AddSeconds(5);
        HeartBeat.Pump();
        Assert.Equal([3], Sends[2].Jobs);
    }

    [Fact]
    public void FortyThousandUnansweredJobs_SixteenBatchesGoAnd8000Wait_UntilASlotFrees()
    {
        var batcher = Make(Settings(concurrent: 16, batchSize: 2000));
        AddRange(batcher, 0, 40000);

        // Sixteen slots of 2000 jobs take 32000, which leaves 8000 in the queue although four more
        // full batches are ready.
        HeartBeat.Pump();

        Assert.Equal(16, Sends.Count);
        Assert.All(Sends, s => Assert.Equal(2000, s.Jobs.Count));
        Assert.Equal(Enumerable.Range(0, 2000), Sends[0].Jobs);
        Assert.Equal(8000, batcher.QueuedJobs);

        // Full batches do not wait for the interval, so only the busy slots can hold them back
        // here. One answer frees one slot, and the next batch continues at job 32000, leaving
        // 6000.
        HeartBeat.Pump();
        Assert.Equal(16, Sends.Count);

        Sends[0].Answer(BatchRetryType.None);
        HeartBeat.Pump();
        Assert.Equal(17, Sends.Count);
        Assert.Equal(Enumerable.Range(32000, 2000), Sends[16].Jobs);
        Assert.Equal(6000, batcher.QueuedJobs);
    }

    [Fact]
    public void QueueAtItsLimit_DropsTheOldestWithQueueSizeExceeded()
    {
        var batcher = Make(Settings(maxQueued: 3));
        AddRange(batcher, 1, 3);

        // With three jobs queued and a limit of three, the new job is accepted and job 1 at the
        // head gives way. The limit costs the oldest job, not the newest.
        batcher.Add(4);

        var drop = Assert.Single(Drops);
        Assert.Equal((1, JobDroppedCause.QueueSizeExceeded, (string?)null), (drop.Job, drop.Cause, drop.CancelReason));
        Assert.Equal([[2, 3, 4]], batcher.DrainBatches());
    }

    [Fact]
    public void CountedRetries_JobIsSentFourTimesThenDropped()
    {
        var batcher = Make(Settings(retries: 3));
        OnSend = s => s.Answer(BatchRetryType.CountedRetry);
        batcher.Add(7);

        // Six passes are more than the job needs: the first send plus three retries make four, and
        // the last two passes must find an empty queue.
        for (var i = 0; i < 6; i++)
        {
            batcher.SendBatchImmediately();
        }

        Assert.Equal(4, Sends.Count);
        var drop = Assert.Single(Drops);
        Assert.Equal((7, JobDroppedCause.MaxRetriesReached), (drop.Job, drop.Cause));
        Assert.Equal(0, batcher.QueuedJobs);
    }

    [Fact]
    public void CountedRetry_WithZeroRetries_DropsAfterTheFirstFailure()
    {
        var batcher = Make(Settings(retries: 0));
        OnSend = s => s.Answer(BatchRetryType.CountedRetry);
        batcher.Add(1);

        HeartBeat.Pump();

        Assert.Single(Sends);
        Assert.Equal(JobDroppedCause.MaxRetriesReached, Assert.Single(Drops).Cause);
    }

    [Fact]
    public void RetriedBatch_GoesBehindJobsAddedMeanwhile()
    {
        var batcher = Make();
        AddRange(batcher, 1, 2);
        HeartBeat.Pump();
        batcher.Add(3);

        // The answer arrives after job 3 was queued, and the returned jobs join at the tail, so
        // the order becomes 3, 1, 2.
        Sends[0].Answer(BatchRetryType.CountedRetry);

        Assert.Equal([[3, 1, 2]], batcher.DrainBatches());
    }

    [Fact]
    public void UncountedRetryInsideTheCall_IsNotSeenAgainInTheSamePass()
    {
        var batcher = Make(Settings(batchSize: 2));
        // Answering inside the call puts jobs 1 and 2 back in the queue and frees the slot while
        // the pass is still running. The pass must be limited to the four jobs it started with;
        // uncounted retries have no limit, so otherwise it could resend the same jobs without end.
        OnSend = s => s.Answer(BatchRetryType.UncountedRetry);
        AddRange(batcher, 1, 4);

        HeartBeat.Pump();

        Assert.Equal([[1, 2], [3, 4]], Sends.Select(s => s.Jobs));
        Assert.Equal(4, batcher.QueuedJobs);
        Assert.Empty(Drops);

        batcher.SendBatchImmediately();
        Assert.Equal([1, 2], Sends[2].Jobs);
    }

    [Fact]
    public void UncountedRetry_KeepsTheCountSoLaterCountedRetriesStillAllowThree()
    {
        var batcher = Make(Settings(retries: 1));
        batcher.Add(1);
        // One retry is allowed. The two uncounted answers leave it unspent, the first counted
        // answer uses it, and the second counted answer drops the job, which gives four sends in
        // all.
        var answers = new Queue<BatchRetryType>([BatchRetryType.UncountedRetry, BatchRetryType.UncountedRetry, BatchRetryType.CountedRetry, BatchRetryType.CountedRetry]);
        OnSend = s => s.Answer(answers.Dequeue());

        for (var i = 0; i < 4; i++)
        {
            batcher.SendBatchImmediately();
        }

        Assert.Equal(4, Sends.Count);
        Assert.Equal(JobDroppedCause.MaxRetriesReached, Assert.Single(Drops).Cause);
    }

    [Fact]
    public void OtherAnswerValues_AreUncountedRetries()
    {
        var batcher = Make(Settings(retries: 0));
        // No retries are allowed, so a counted retry would drop the job at once. An empty Drops
        // with the job still queued shows that 42 was read as an uncounted retry.
        OnSend = s => s.Answer((BatchRetryType)42);
        batcher.Add(1);

        HeartBeat.Pump();

        Assert.Empty(Drops);
        Assert.Equal(1, batcher.QueuedJobs);
    }

    [Fact]
    public void OnBeforeBatch_CancelledJobsAreReportedInOrderBeforeTheSend()
    {
        var batcher = Make();
        // Drops and sends go into the same list, so the test can compare their order and not just
        // their contents.
        var order = new List<string>();
        batcher.OnBeforeBatch += (_, e) =>
        {
            foreach (var job in e.Jobs.Where(j => j.Job is 2 or 4))
            {
                job.IsCanceled = true;
                job.CancelReason = "R";
            }
        };
        batcher.OnJobDropped += (_, e) => order.Add("drop " + e.Job);
        OnSend = s => order.Add("send " + string.Join(",", s.Jobs));
        AddRange(batcher, 1, 5);

        HeartBeat.Pump();

        Assert.Equal(["drop 2", "drop 4", "send 1,3,5"], order);
        Assert.All(Drops, d => Assert.Equal((JobDroppedCause.Canceled, "R"), (d.Cause, d.CancelReason)));
    }

    [Fact]
    public void OnBeforeBatch_CancellingEverything_SendsNothingButStillMovesTheTime()
    {
        var batcher = Make();
        batcher.OnBeforeBatch += (_, e) =>
        {
            foreach (var job in e.Jobs)
            {
                job.IsCanceled = true;
                // The handler also overwrites the job, yet the drops must report 1 to 5: the
                // replacement does not reach the drop event.
                job.Job = 99;
            }
        };
        AddRange(batcher, 1, 5);
        // Moving the clock makes the time of this pass differ from Start, so the final check shows
        // that a fully cancelled batch still restarts the interval.
        Advance(1);

        HeartBeat.Pump();

        Assert.Empty(Sends);
        Assert.Equal(5, Drops.Count);
        Assert.Equal([1, 2, 3, 4, 5], Drops.Select(d => d.Job));
        Assert.Equal(Start.AddSeconds(1), batcher.TimeOfLastBatch);
    }

    [Fact]
    public void OnBeforeBatch_ReplacingAJob_DoesNotChangeWhatIsSent()
    {
        var batcher = Make();
        batcher.OnBeforeBatch += (_, e) => e.Jobs.First().Job = 100;
        batcher.Add(1);

        HeartBeat.Pump();

        Assert.Equal([1], Sends[0].Jobs);
    }

    [Fact]
    public void HandlerThatPauses_StopsThePassAfterItsBatch_UnlessSentImmediately()
    {
        var batcher = Make(Settings(batchSize: 1));
        // The handler pauses during each batch. On a heartbeat the batch in progress is still
        // sent, and then the pass ends with two jobs waiting. SendBatchImmediately ignores the
        // pause, both the one already set and those set on the way, so it sends the other two.
        batcher.OnBeforeBatch += (_, _) => batcher.Pause();
        AddRange(batcher, 1, 3);

        HeartBeat.Pump();
        Assert.Single(Sends);
        Assert.Equal(2, batcher.QueuedJobs);

        batcher.SendBatchImmediately();
        Assert.Equal(3, Sends.Count);
    }

    [Fact]
    public void SendBatchImmediately_WithAllSlotsBusy_SendsNothingAndLeavesTheBatcherDue()
    {
        var batcher = Make(Settings(concurrent: 1, interval: 60f));
        batcher.Add(1);
        HeartBeat.Pump();
        batcher.Add(2);

        batcher.SendBatchImmediately();

        Assert.Single(Sends);
        // The forced send resets the time to 1970 before it finds that the only slot is busy, and
        // nothing sets it again. Job 2 therefore goes on the next heartbeat after the answer,
        // although the 60 second interval has not passed.
        Assert.Equal(new DateTime(1970, 1, 1), batcher.TimeOfLastBatch);
        Sends[0].Answer(BatchRetryType.None);
        HeartBeat.Pump();
        Assert.Equal([2], Sends[1].Jobs);
    }

    [Fact]
    public void SendBatchImmediately_OnEmptyQueue_LeavesTheBatcherDue()
    {
        var batcher = Make(Settings(interval: 60f));
        batcher.Add(1);
        HeartBeat.Pump();
        Sends[0].Answer(BatchRetryType.None);

        // With nothing queued the call only makes the batcher due, so job 2, added afterwards,
        // goes on the next heartbeat without waiting 60 seconds.
        batcher.SendBatchImmediately();
        batcher.Add(2);
        HeartBeat.Pump();

        Assert.Equal(2, Sends.Count);
    }

    [Fact]
    public void Paused_HeartbeatsSendNothing_ButSendBatchImmediatelyDoes_AndResumeStartsNothingByItself()
    {
        var batcher = Make();
        batcher.Add(1);
        batcher.Pause();

        HeartBeat.Pump();
        Assert.Empty(Sends);
        Assert.True(batcher.IsPaused);

        batcher.SendBatchImmediately();
        Assert.Single(Sends);

        batcher.Add(2);
        batcher.Resume();
        Assert.Single(Sends);
        // The forced send at Start restarted the interval, so a partial batch with job 2 needs the
        // full five seconds before a heartbeat sends it.
        Advance(5);
        HeartBeat.Pump();
        Assert.Equal(2, Sends.Count);
    }

    [Fact]
    public void JobsAddedDuringAPass_QueueBehindWhatIsLeft()
    {
        var batcher = Make(Settings(concurrent: 1, batchSize: 2));
        var added = false;
        OnSend = _ =>
        {
            // OnSend runs for each send, so the flag limits the extra job to the first one.
            if (!added)
            {
                added = true;
                batcher.Add(100);
            }
        };
        AddRange(batcher, 1, 4);

        HeartBeat.Pump();

        Assert.Equal([1, 2], Assert.Single(Sends).Jobs);
        // Draining needs a free slot, so the send has to be answered before the rest of the queue
        // can be read.
        Sends[0].Answer(BatchRetryType.None);
        Assert.Equal([[3, 4], [100]], batcher.DrainBatches());
    }

    [Fact]
    public void DrainBatches_TakesBatchesLazilyWithoutEventsOrSends()
    {
        var batcher = Make(Settings(batchSize: 2));
        var before = 0;
        batcher.OnBeforeBatch += (_, _) => before++;
        AddRange(batcher, 1, 5);

        // Stepping the enumerator by hand shows when jobs leave the queue: none when it is
        // created, then one batch at MoveNext, taking the count from 5 to 3.
        using var drain = batcher.DrainBatches().GetEnumerator();
        Assert.Equal(5, batcher.QueuedJobs);
        Assert.True(drain.MoveNext());
        Assert.Equal([1, 2], drain.Current);
        Assert.Equal(3, batcher.QueuedJobs);
        Assert.Throws<NotSupportedException>(() => drain.Reset());

        // A second enumeration goes on where the first stopped, because both take from the same
        // queue.
        Assert.Equal([[3, 4], [5]], batcher.DrainBatches());
        Assert.Empty(Sends);
        Assert.Equal(0, before);
        Assert.Equal(new DateTime(1970, 1, 1), batcher.TimeOfLastBatch);
    }

    [Fact]
    public void DrainBatches_StopsWhenAllSlotsAreBusy()
    {
        var batcher = Make(Settings(concurrent: 1, batchSize: 1));
        AddRange(batcher, 1, 2);
        HeartBeat.Pump();

        // Job 1 is unanswered and holds the only slot, so the drain ends at once and job 2 stays
        // queued.
        Assert.Empty(batcher.DrainBatches());
        Assert.Equal(1, batcher.QueuedJobs);
    }

    [Fact]
    public void RetryBooleanAndPlainSendFunctions_AreReadAsCountedRetryAndNone()
    {
        var counted = new List<IEnumerable<int>>();
        // With no retries allowed, a true answer shows up as an immediate MaxRetriesReached drop.
        // The plain batcher below shares the heartbeat, so a single pump runs both, and its
        // callback without a value must finish the job.
        var withBool = new Batcher<int>(HeartBeat, (RunJobRetryDelegate<int>)((jobs, cb) => { counted.Add(jobs); cb(true); }), Settings(retries: 0));
        var drops = new List<JobDroppedCause>();
        withBool.OnJobDropped += (_, e) => drops.Add(e.Cause);
        var plain = 0;
        var withPlain = new Batcher<int>(HeartBeat, (RunJobDelegate<int>)((_, cb) => { plain++; cb(); }), Settings());
        withBool.Add(1);
        withPlain.Add(1);

        HeartBeat.Pump();

        Assert.Equal([JobDroppedCause.MaxRetriesReached], drops);
        Assert.Equal(1, plain);
        Assert.Equal(0, withPlain.QueuedJobs);
    }

    [Fact]
    public void WithoutSettings_UsesTheDefaults()
    {
        var batcher = Make(null);

        Assert.Equal((64000, 16, 2000, 3, TimeSpan.FromSeconds(5)),
            (batcher.MaxQueuedJobs, batcher.MaxConcurrentBatches, batcher.MaxBatchSize, batcher.MaxRetries, batcher.IntervalTimeSpan));
        Assert.Equal(new DateTime(1970, 1, 1), batcher.TimeOfLastBatch);
    }

    [Fact]
    public void LimitSetters_WriteIntoTheSharedSettings_AndRefuseInvalidValues()
    {
        var settings = Settings();
        // The batcher works on the settings object it is given, so a limit set through the batcher
        // can be read back from settings. Batchers sharing one such object would share its limits
        // too.
        var batcher = Make(settings);

        batcher.MaxBatchSize = 0;
        batcher.MaxRetries = 0;
        batcher.IntervalTimeSpan = TimeSpan.FromSeconds(-1);
        batcher.MaxQueuedJobs = 10;

        Assert.Equal(2000, settings.MaxBatchSize);
        Assert.Equal(0, settings.MaxRetries);
        Assert.Equal(TimeSpan.FromSeconds(5), settings.IntervalTimeSpan);
        Assert.Equal(10, settings.MaxQueuedJobs);
        // Only two of the four assignments are logged: zero retries and a queue limit of 10 are
        // valid, while the interval check accepts zero but not a negative value.
        Assert.Equal(
            ["Precondition Failed! Statement is not true. value > 0", "Precondition Failed! Statement is not true. value >= TimeSpan.Zero"],
            PreconditionLines);
    }

    [Fact]
    public void ZeroInterval_MakesEveryHeartbeatDue()
    {
        var batcher = Make(Settings(interval: 0f));
        OnSend = s => s.Answer(BatchRetryType.None);

        batcher.Add(1);
        HeartBeat.Pump();
        batcher.Add(2);
        // The clock has not moved since the first batch, and an elapsed time of zero already meets
        // an interval of zero.
        HeartBeat.Pump();

        Assert.Equal(2, Sends.Count);
    }

    [Fact]
    public void AfterDispose_CallsAreRefusedAndLogged_AndHeartbeatsAreIgnored()
    {
        var batcher = Make();
        batcher.Add(1);
        batcher.Dispose();

        batcher.Add(2);
        HeartBeat.Pump();

        Assert.Empty(Sends);
        // Job 1 was still queued at Dispose and is discarded without a drop event.
        Assert.Empty(Drops);
        Assert.Equal(0, batcher.QueuedJobs);
        Assert.Equal(0, batcher.MaxBatchSize);
        Assert.Equal(TimeSpan.Zero, batcher.IntervalTimeSpan);
        Assert.Empty(batcher.DrainBatches());
        Assert.All(PreconditionLines, l => Assert.Equal("Precondition Failed! Statement is not false. disposed", l));
        // The five lines come from Add, QueuedJobs, MaxBatchSize, IntervalTimeSpan and
        // DrainBatches, one each. The ignored heartbeat logs nothing, and neither does the second
        // Dispose below, so another member call added above changes this count.
        Assert.Equal(5, PreconditionLines.Count());

        batcher.Dispose();
        Assert.Equal(5, PreconditionLines.Count());
    }

    [Fact]
    public void AnswersAfterDispose_ReportEveryJobInsteadOfQueueingIt()
    {
        var batcher = Make(Settings(batchSize: 2));
        AddRange(batcher, 1, 4);
        HeartBeat.Pump();
        batcher.Dispose();

        // After Dispose the jobs cannot return to the queue, so each is reported as dropped, with
        // a cause that follows from the answer: MaxRetriesReached for a counted retry, even on the
        // first of three allowed, and QueueSizeExceeded for an uncounted one.
        Sends[0].Answer(BatchRetryType.CountedRetry);
        Sends[1].Answer(BatchRetryType.UncountedRetry);

        Assert.Equal(
            [(1, JobDroppedCause.MaxRetriesReached), (2, JobDroppedCause.MaxRetriesReached), (3, JobDroppedCause.QueueSizeExceeded), (4, JobDroppedCause.QueueSizeExceeded)],
            Drops.Select(d => (d.Job, d.Cause)));
    }

    [Fact]
    public void MissingHeartbeatOrSendFunction_LogsBothAndLeavesAnUnusableBatcher()
    {
        // Missing arguments are logged and do not throw, and the second is checked even though the
        // first failed. The batcher then acts as disposed, which is why Add logs the third line.
        var batcher = new Batcher<int>(null!, (RunJobRetryTypeDelegate<int>)null!, null);

        batcher.Add(1);

        Assert.Equal(
            [
                "Precondition Failed! Object is null when it's supposed to be not null. heartBeat",
                "Precondition Failed! Object is null when it's supposed to be not null. runJob",
                "Precondition Failed! Statement is not false. disposed",
            ],
            PreconditionLines);
        // This read logs a further line, so it has to come after the comparison of the whole list.
        Assert.Equal(0, batcher.QueuedJobs);
    }

    [Fact]
    public void AddOfMissingSequence_IsRefused()
    {
        var batcher = Make();

        batcher.Add((IEnumerable<int>)null!);

        Assert.Equal(["Precondition Failed! Object is null when it's supposed to be not null. jobs"], PreconditionLines);
    }
}
