using BenchmarkDotNet.Attributes;
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;

namespace Bench;

/// <summary>
/// Queues 100,000 jobs and drains them in batches of 2000 through one manual heartbeat beat (each send
/// answers at once, freeing its slot). Figures are per job. The peer is the least the same work needs:
/// a plain queue sized once for every job (the batcher is given the same limit), cut into new lists of 2000. Setup checks that all three send the same batches, job for job.
/// </summary>
[MemoryDiagnoser]
public class BatcherBenchmarks
{
    private const int JobCount = 100_000;
    private const int BatchSize = 2000;

    private readonly string[] _jobs = Enumerable.Range(0, JobCount).Select(i => "job " + i).ToArray();
    private readonly ManualHeartBeat _heartBeat = new();
    private long _sent;
    // Set by Setup alone: the batches each form sends, to compare.
    private List<string[]>? _batches;

    [GlobalSetup]
    public void Setup()
    {
        var sent = new List<List<string[]>>();
        foreach (var form in new Func<long>[] { PlainQueueCutIntoLists, Batcher, BatcherWithBeforeBatchHandler })
        {
            _batches = [];
            form();
            sent.Add(_batches);
        }

        _batches = null;
        _sent = 0;
        var expected = _jobs.Chunk(BatchSize).ToList();
        foreach (var batches in sent)
        {
            if (batches.Count != expected.Count || !batches.Zip(expected).All(pair => pair.First.SequenceEqual(pair.Second)))
            {
                throw new InvalidOperationException("The forms do not send the same batches of the same jobs in order.");
            }
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = JobCount)]
    public long PlainQueueCutIntoLists()
    {
        var queue = new Queue<string>(JobCount);
        foreach (var job in _jobs)
        {
            queue.Enqueue(job);
        }

        while (queue.Count > 0)
        {
            var batch = new List<string>(Math.Min(BatchSize, queue.Count));
            while (batch.Count < BatchSize && queue.Count > 0)
            {
                batch.Add(queue.Dequeue());
            }

            Send(batch, _ => { });
        }

        return _sent;
    }

    [Benchmark(OperationsPerInvoke = JobCount)]
    public long Batcher() => Drain(withBeforeBatchHandler: false);

    [Benchmark(OperationsPerInvoke = JobCount)]
    public long BatcherWithBeforeBatchHandler() => Drain(withBeforeBatchHandler: true);

    private long Drain(bool withBeforeBatchHandler)
    {
        var settings = new BatcherSettings(JobCount, 16, BatchSize, 5f, 3);
        using var batcher = new Batcher<string>(_heartBeat, (RunJobRetryTypeDelegate<string>)Send, settings);
        if (withBeforeBatchHandler)
        {
            batcher.OnBeforeBatch += (_, _) => { };
        }

        foreach (var job in _jobs)
        {
            batcher.Add(job);
        }

        _heartBeat.Pump();
        if (batcher.QueuedJobs != 0)
        {
            throw new InvalidOperationException("The batcher did not drain in one beat.");
        }

        return _sent;
    }

    private void Send(IEnumerable<string> jobs, Action<BatchRetryType> answer)
    {
        var batch = (List<string>)jobs;
        _sent += batch.Count;
        _batches?.Add(batch.ToArray());
        answer(BatchRetryType.None);
    }
}
