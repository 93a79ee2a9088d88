namespace ModelMaker.Drawings;

/// <summary>The shape builders' seeded generator (SplitMix64), apart from the pen's own, so a seed gives one shape on every run.</summary>
internal sealed class ShapeRandom
{
    private ulong _state;

    public ShapeRandom(int seed) => _state = 0xD1B54A32D192ED03UL ^ (ulong)(uint)seed * 0x9E3779B97F4A7C15UL;

    public float Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return ((z ^ (z >> 31)) >> 40) * (1f / (1 << 24));
    }

    public float Range(float min, float max) => min + (max - min) * Next();

    public int Int(int minInclusive, int maxExclusive) => Math.Min(maxExclusive - 1, minInclusive + (int)(Next() * (maxExclusive - minInclusive)));

    public bool Chance(float probability) => Next() < probability;

    public float Sign() => Chance(0.5f) ? -1f : 1f;

    /// <summary>Roughly normal, mean 0 and deviation 1.</summary>
    public float Gaussian()
    {
        float sum = 0;
        for (int i = 0; i < 6; i++) sum += Next();
        return (sum - 3f) * 1.41421356f;
    }
}
