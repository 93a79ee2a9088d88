using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>A trivial pair that shows the harness runs; real benchmarks sit beside it.</summary>
[MemoryDiagnoser]
public class BaselineBenchmarks
{
    private readonly int[] _values = Enumerable.Range(0, 1024).ToArray();

    [Benchmark(Baseline = true)]
    public int SumLoop()
    {
        var sum = 0;
        foreach (var v in _values) sum += v;
        return sum;
    }

    [Benchmark]
    public int SumLinq() => _values.Sum();
}
