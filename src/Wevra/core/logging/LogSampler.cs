namespace Wevra.Core.WLogger;

/// <summary>
/// Decides which messages (or which users' messages) pass on to a sampled appender.
/// Asked on whatever thread logs, so its generator and decision are guarded.
/// </summary>
public class LogSampler
{
    private readonly double sampleRate;
    private readonly bool sampleByUser;
    private readonly object lockObj = new();
    private Random? rand;
    private bool isUserSampled;
    private object? userId;

    public LogSampler(double sampleRate, bool sampleByUser)
    {
        this.sampleRate = sampleRate;
        this.sampleByUser = sampleByUser;
    }

    public bool IsSampled(object? userId)
    {
        lock (lockObj)
        {
            if (!sampleByUser)
            {
                rand ??= new Random();
                return rand.NextDouble() <= sampleRate;
            }

            if (userId is not null && !(userId is string { Length: 0 }) && !userId.Equals(this.userId))
            {
                this.userId = userId;
                rand = new Random(StableHash(userId));
                isUserSampled = rand.NextDouble() <= sampleRate;
            }

            return isUserSampled;
        }
    }

    // Text ids hash the same in every run, so a user stays in or out of the sample across sessions.
    private static int StableHash(object userId)
    {
        if (userId is not string text) return userId.GetHashCode();
        var hash = 2166136261u;
        foreach (var c in text) hash = (hash ^ c) * 16777619u;
        return (int)hash;
    }
}
