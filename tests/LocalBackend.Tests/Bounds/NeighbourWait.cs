using System.Diagnostics;

namespace LocalBackend.Tests.Bounds;

/// <summary>
/// Judges how long another player's small calls waited beside heavy work. A loaded machine stretches every call, the
/// small ones alone as well, so a wait beside the heavy work passes under <see cref="Bound"/>, or under
/// <see cref="Ratio"/> times the same calls' wait alone in the same run, or (where the heavy round's own time is
/// given) under a <see cref="HeavyShare"/>-th of that round; and the k-th longest wait decides, so one or two calls a
/// busy machine held do not. Work that holds the store through a request fails all three: its neighbours wait about
/// as long as the request itself at every round, loaded or not, while alone they wait a small part of it.
/// </summary>
public static class NeighbourWait
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(1);

    public const int Ratio = 10;

    /// <summary>A neighbour waiting less than this part of a heavy round was let in while the round ran.</summary>
    public const int HeavyShare = 5;

    /// <summary>
    /// The most times a measurement over the bound is made again: work that holds the store fails every one, loaded or
    /// not, while a machine that stalls for seconds (heavy rounds twenty times their usual length) seldom does so through three.
    /// </summary>
    public const int Attempts = 3;

    /// <summary>The most calls made alone; fewer than beside only makes the judgement stricter.</summary>
    private const int MaxAlone = 300;

    /// <summary>The waits of <paramref name="calls"/> small calls made back to back with nothing else running.</summary>
    public static async Task<List<TimeSpan>> Alone(Func<Task> small, int calls)
    {
        var waits = new List<TimeSpan>();
        for (var i = 0; i < Math.Clamp(calls, 1, MaxAlone); i++)
        {
            var watch = Stopwatch.StartNew();
            await small();
            waits.Add(watch.Elapsed);
        }

        return waits;
    }

    /// <summary>
    /// Fails unless the <paramref name="k"/>-th longest wait beside is under the bound, the ratio to the same alone,
    /// or the share of <paramref name="heavyRound"/>, one round of the heavy work as long as it took.
    /// </summary>
    public static void Judge(string what, IReadOnlyCollection<TimeSpan> beside, IReadOnlyCollection<TimeSpan> alone, int k, TimeSpan? heavyRound = null)
    {
        var failure = Failure(what, beside, alone, k, heavyRound);
        Assert.True(failure is null, failure);
    }

    /// <summary>
    /// Measures and judges as <see cref="Judge"/> does, up to <see cref="Attempts"/> times, and passes at the first
    /// measurement within the bound; fails with every measurement's account.
    /// </summary>
    public static async Task JudgeMeasured(Func<Task<Measurement>> measure, int k)
    {
        var failures = new List<string>();
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var m = await measure();
            if (Failure(m.What, m.Beside, m.Alone, k, m.HeavyRound) is not { } failure) return;
            failures.Add(failure);
        }

        Assert.Fail(string.Join(Environment.NewLine, failures));
    }

    /// <summary>What one measurement is, and the waits of the small calls beside the heavy work and alone.</summary>
    public sealed record Measurement(string What, IReadOnlyCollection<TimeSpan> Beside, IReadOnlyCollection<TimeSpan> Alone, TimeSpan? HeavyRound);

    private static string? Failure(string what, IReadOnlyCollection<TimeSpan> beside, IReadOnlyCollection<TimeSpan> alone, int k, TimeSpan? heavyRound)
    {
        var (near, apart) = (KthLongest(beside, k), KthLongest(alone, k));
        var allowed = TimeSpan.FromTicks(Math.Max(Math.Max(Bound.Ticks, apart.Ticks * Ratio), (heavyRound ?? TimeSpan.Zero).Ticks / HeavyShare));
        if (near < allowed) return null;
        return $"{what}: of the small calls' {k} longest waits the shortest was {Ms(near)} beside the heavy work and {Ms(apart)} alone, past {Ms(allowed)}; " +
            $"longest beside {string.Join(", ", beside.OrderDescending().Take(5).Select(Ms))} ({beside.Count} calls), " +
            $"alone {string.Join(", ", alone.OrderDescending().Take(5).Select(Ms))} ({alone.Count} calls)";
    }

    private static TimeSpan KthLongest(IReadOnlyCollection<TimeSpan> waits, int k) =>
        waits.Count == 0 ? TimeSpan.Zero : waits.OrderDescending().ElementAt(Math.Min(k, waits.Count) - 1);

    private static string Ms(TimeSpan wait) => $"{wait.TotalMilliseconds:F0} ms";
}
