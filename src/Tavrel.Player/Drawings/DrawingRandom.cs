namespace Tavrel.Player.Drawings;

/// <summary>
/// A small seeded generator (SplitMix64) of our own, so a seed gives the same drawing on every
/// runtime version.
/// </summary>
internal sealed class DrawingRandom
{
    private ulong _state;

    public DrawingRandom(int seed) => _state = 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed * 0xBF58476D1CE4E5B9UL;

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A float in [0, 1).</summary>
    public float Next() => (NextULong() >> 40) * (1f / (1 << 24));

    public float Range(float min, float max) => min + (max - min) * Next();

    public int Int(int minInclusive, int maxExclusive) => minInclusive + (int)(NextULong() % (ulong)(maxExclusive - minInclusive));

    public bool Chance(float probability) => Next() < probability;

    /// <summary>Roughly normal, mean 0 and deviation 1, cut at three deviations.</summary>
    public float Gaussian()
    {
        float sum = 0;
        for (int i = 0; i < 6; i++) sum += Next();
        return Math.Clamp((sum - 3f) * 1.41421356f, -3f, 3f);
    }
}
