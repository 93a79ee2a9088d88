using System.Globalization;
using Wevra.Core.JsonUtil;
using Wevra.Core.Net;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;

namespace Wevra.Tests.Services.RemoteLog;

/// <summary>
/// A backend client for the log service: keeps every post (path and body text), answers through a script (by default
/// every batch element accepted), and raises Ready when the test signs it in.
/// </summary>
public sealed class ScriptedLogClient : StubServiceClient
{
    private readonly List<(string Uri, string Body)> _posts = new();
    private EventHandler? _ready;

    public bool UserAuth { get; set; } = true;

    /// <summary>The answer to a post: its path and its body; null answers with a faulted task.</summary>
    public Func<string, Dictionary<string, object>?, ServiceClientResult<Dictionary<string, object>>?> Answer { get; set; } = (_, body) => Accepted(body);

    public IReadOnlyList<(string Uri, string Body)> Posts => _posts;

    /// <summary>The post (counted from one) whose answer never comes, as when the process ends first.</summary>
    public int? UnansweredPost { get; set; }

    public int ReadyHandlers => _ready?.GetInvocationList().Length ?? 0;

    public override bool HasUserAuth => UserAuth;

    public override ServiceSession? Session => null;

    public override ServicesSettings? Settings { get; } = new("app-7", "https://backend.test/", 10, true, 512);

    public override event EventHandler? Ready
    {
        add => _ready += value;
        remove => _ready -= value;
    }

    /// <summary>Every entry accepted: one "status_code" 0 per element of "data", or an empty object for a single post.</summary>
    public static ServiceClientResult<Dictionary<string, object>> Accepted(Dictionary<string, object>? body)
    {
        var count = body is not null && body.TryGetValue("data", out var data) && data is List<object> list ? list.Count : -1;
        var reply = new Dictionary<string, object>();
        if (count >= 0) reply["data"] = Enumerable.Range(0, count).Select(_ => (object)new Dictionary<string, object> { ["status_code"] = 0 }).ToList();
        return new ServiceClientResult<Dictionary<string, object>>(reply, null, null);
    }

    public static ServiceClientResult<Dictionary<string, object>> Reply(string json) =>
        new((Dictionary<string, object>)Json.Deserialize(json)!, null, null);

    /// <summary>An answer with an HTTP status: a failure for any status but 2xx, whose body the service then reads.</summary>
    /// <summary>An answer with a status; a 400, 413 or 422 with no body given carries the log service's own error object.</summary>
    public static ServiceClientResult<Dictionary<string, object>> Status(int status, string body = "")
    {
        if (body.Length == 0 && status is 400 or 413 or 422) body = "{\"error_data\":{\"code\":" + status + ",\"category\":\"Log.Payload\",\"message\":\"The body is malformed.\"}}";
        var response = new BasicWebResponse(status, body, null, new Dictionary<string, string> { ["Content-Type"] = "application/json" });
        return status is >= 200 and < 300
            ? new ServiceClientResult<Dictionary<string, object>>(Json.Deserialize(body) as Dictionary<string, object> ?? null!, null, response)
            : new ServiceClientResult<Dictionary<string, object>>(TransportError.InternalError, null, response, "Web request error.", null, false);
    }

    public static ServiceClientResult<Dictionary<string, object>> Failure() =>
        new(TransportError.InternalError, null, null, "Web request error.", null, true);

    /// <summary>The elements of the posts' "data" arrays, oldest first.</summary>
    public List<Dictionary<string, object?>> Elements(string pathEnd) =>
        _posts.Where(p => p.Uri.EndsWith(pathEnd, StringComparison.Ordinal))
            .SelectMany(p => ((List<object?>)((Dictionary<string, object?>)Json.Deserialize(p.Body)!)["data"]!).Cast<Dictionary<string, object?>>())
            .ToList();

    public List<string> Messages() => Elements("/levels").Select(e => (string)e["message"]!).ToList();

    public void SignIn()
    {
        UserAuth = true;
        RaiseReady();
    }

    public void RaiseReady() => _ready?.Invoke(this, EventArgs.Empty);

    public override Task<ServiceClientResult<Dictionary<string, object>>> RequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServicesSettings? overrideSettings)
    {
        _posts.Add((uri ?? "", Json.Serialize(requestParams)));
        if (_posts.Count == UnansweredPost) return new TaskCompletionSource<ServiceClientResult<Dictionary<string, object>>>().Task;
        return Answer(uri ?? "", requestParams) is { } answer
            ? Task.FromResult(answer)
            : Task.FromException<ServiceClientResult<Dictionary<string, object>>>(new IOException("connection reset " + _posts.Count.ToString(CultureInfo.InvariantCulture)));
    }
}
