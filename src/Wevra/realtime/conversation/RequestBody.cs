using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

// Pieces shared by the request bodies: players as decimal texts, the optional target, the read filters.
internal static class RequestBody
{
    public static List<object> PidList(IEnumerable<Pid> pids)
    {
        var list = new List<object>();
        foreach (var pid in pids) list.Add(pid.ToString());
        return list;
    }

    public static void AddTarget(Dictionary<string, object> body, Pid? target)
    {
        if (target is { } pid) body["wid"] = pid.ToString();
    }

    /// <summary>"wids", "range" and "attrs" of a read, each only when it says something.</summary>
    public static Dictionary<string, object> ReadFilters(FilterAttribute attributes, IList<Pid>? filterPids, Range? filterRange)
    {
        var filters = new Dictionary<string, object>();
        if (filterPids is { Count: > 0 }) filters["wids"] = PidList(filterPids);
        if (filterRange is not null) filters["range"] = filterRange.ToDictionary();
        if (attributes != 0) filters["attrs"] = attributes.ListValue();
        return filters;
    }

    public static double Seconds(TimeSpan span) => span.TotalSeconds;
}
