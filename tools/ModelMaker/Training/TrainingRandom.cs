namespace ModelMaker.Training;

/// <summary>The trainer's seeded generator (SplitMix64): the same seed, the same weights and order on every run.</summary>
internal sealed class TrainingRandom
{
    private ulong _state;

    public TrainingRandom(ulong seed) => _state = seed;

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public float Uniform(float limit) => ((NextULong() >> 40) * (1f / (1 << 24)) * 2f - 1f) * limit;

    public void Shuffle(int[] order)
    {
        for (int i = order.Length - 1; i > 0; i--)
        {
            int j = (int)(NextULong() % (ulong)(i + 1));
            (order[i], order[j]) = (order[j], order[i]);
        }
    }
}
