namespace Tavrel.Utility;

/// <summary>Process-wide totals of named durations and named milestones from the class's first use. Main thread.</summary>
public static class PLXTimers
{
    private static readonly DateTime start = DateTime.UtcNow;
    private static readonly OrderedDictionary<string, int> _totals = new();
    private static readonly OrderedDictionary<string, int> _milestones = new();

    public delegate void Callback(string what, int dt);

    public static void AddTime(string what, int amount) =>
        _totals[what] = (_totals.TryGetValue(what, out var total) ? total : 0) + amount;

    /// <summary>Whole milliseconds from the first use to now; a later call of the same name overwrites.</summary>
    public static void SetMilestone(string what) => _milestones[what] = (int)(DateTime.UtcNow - start).TotalMilliseconds;

    public static void ForAllTimers(Callback? cb) => ForAll(_totals, cb);

    public static void ForAllMilestones(Callback? cb) => ForAll(_milestones, cb);

    private static void ForAll(OrderedDictionary<string, int> map, Callback? cb)
    {
        if (cb is null)
        {
            return;
        }

        foreach (var (name, value) in map.ToArray())
        {
            cb(name, value);
        }
    }
}
