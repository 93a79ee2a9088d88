namespace Wevra.Wdk.Services.Messaging;

/// <summary>The body of an opt-out change: the apps' states, and the global state when opting in.</summary>
public class OptOutStatusParams
{
    public OptOutStatusParams(List<OptOutStatus>? apps)
    {
        Apps = apps ?? new List<OptOutStatus>();
    }

    public List<OptOutStatus> Apps { get; }

    /// <summary>{"apps": [...]}, and, when opting in, "global": {"opt_out": 0}.</summary>
    public Dictionary<string, object> ToDictionary(bool optOut)
    {
        var body = new Dictionary<string, object> { ["apps"] = ToAppsList(Apps) };
        if (!optOut) body["global"] = new Dictionary<string, object> { ["opt_out"] = 0 };
        return body;
    }

    public static List<object> ToAppsList(IEnumerable<OptOutStatus> apps) =>
        apps.Select(a => (object)new Dictionary<string, object?> { ["app_id"] = a.AppId, ["opt_out"] = a.OptOut }).ToList();
}
