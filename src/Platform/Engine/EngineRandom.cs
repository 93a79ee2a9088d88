namespace Platform.Engine;

/// <summary>The engine's random numbers: one process-wide generator, seedable for repeatable runs. Any thread.</summary>
public static class EngineRandom
{
    private static readonly object Gate = new();
    private static Random _random = new();

    /// <summary>Restarts the sequence from a seed.</summary>
    public static void Seed(int seed)
    {
        lock (Gate)
        {
            _random = new Random(seed);
        }
    }

    /// <summary>A whole number from <paramref name="min"/> up to but not including <paramref name="max"/>; <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        lock (Gate)
        {
            return _random.Next(min, max);
        }
    }

    /// <summary>A real number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min)
        {
            return min;
        }

        lock (Gate)
        {
            return Math.Min(max, min + (float)_random.NextDouble() * (max - min));
        }
    }
}
