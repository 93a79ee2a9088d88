using Wevra.Core.Net;
using Wevra.Wdk.Services.Common;

namespace Wevra.Tests.Services.RemoteLog;

/// <summary>
/// One scripted answer of the log backend to a post of entries, and which entries of the post it ends (takes or
/// refuses for good), by index and count. A late one comes at the next step instead of at once, or after the stop.
/// </summary>
public sealed record LogReply(string Name, Func<int, ServiceClientResult<Dictionary<string, object>>?> Answer, Func<int, int, bool> Ends, bool Late = false)
{
    public static LogReply Accept { get; } = new("200", Codes, (_, _) => true);

    public override string ToString() => Late ? Name + " late" : Name;

    /// <summary>A read reply with a "status_code" per entry: the given ones in turn, 0 taken.</summary>
    public static ServiceClientResult<Dictionary<string, object>> Codes(int count, params int[] codes) => new(new Dictionary<string, object>
    {
        ["data"] = Enumerable.Range(0, count).Select(i => (object)new Dictionary<string, object> { ["status_code"] = codes.Length == 0 ? 0 : codes[i % codes.Length] }).ToList(),
    }, null, null);

    private static ServiceClientResult<Dictionary<string, object>> Codes(int count) => Codes(count, []);
}

/// <summary>The log backend's answers a post of entries may meet, with the entries each ends.</summary>
public static class LogReplies
{
    public static LogReply TooLarge { get; } = new("413", _ => ScriptedLogClient.Status(413), (_, count) => count == 1);

    public static IReadOnlyList<LogReply> All { get; } =
    [
        LogReply.Accept,
        new("codes 0/9", n => LogReply.Codes(n, 0, 9), (i, _) => i % 2 == 0),
        new("200 with one result short", n => LogReply.Codes(n - 1), (i, n) => i < n - 1),
        new("400 from the endpoint", _ => ScriptedLogClient.Status(400), (_, _) => true),
        new("422 from the endpoint", _ => ScriptedLogClient.Status(422), (_, _) => true),
        new("400 proxy page", _ => ScriptedLogClient.Status(400, "<html><title>400 Request Header Or Cookie Too Large</title></html>"), (_, _) => false),
        new("413 proxy page", _ => ScriptedLogClient.Status(413, "<html><title>413 Request Entity Too Large</title></html>"), (_, _) => false),
        TooLarge,
        new("500", _ => ScriptedLogClient.Status(500), (_, _) => false),
        new("429", _ => ScriptedLogClient.Status(429), (_, _) => false),
        new("200 unreadable", _ => ScriptedLogClient.Status(200, "{\"error\":\"unauthorized\"}"), (_, _) => false),
        new("no answer", _ => ScriptedLogClient.Failure(), (_, _) => false),
        new("faulted", _ => null, (_, _) => false),
    ];

    public static LogReply Late(this LogReply reply) => reply with { Late = true };

    public static LogReply Named(string name) => All.Single(r => r.Name == name);
}
