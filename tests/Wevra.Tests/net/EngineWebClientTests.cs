/*
 * Runs EngineWebClient against loopback servers, packaged files in a temporary folder and scripted
 * proxies. The constructor builds the folder, then a NetEngineScope over it, then a client on the
 * scope's dispatcher, and Dispose undoes this. Most exchanges go through Run, which sends a
 * request and steps the scope until its task completes, after which the test compares the result
 * with what the server received. Tests about timing or synchronous behaviour call Send themselves
 * and control the frames directly.
 */
using System.Text;
using Platform.Engine.Web;
using Wevra.Core.Net;
using Wevra.Core.Net.EngineWebRequestImplementation;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Net;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps classes that
/// share process state apart. It also creates a new instance for each test case, so the folder,
/// scope and client are not carried from one case to the next.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class EngineWebClientTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test runs on one machine from sharing or deleting each other's folder.
    /// </summary>
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "wevra-assets-" + Guid.NewGuid().ToString("N"));
    private readonly NetEngineScope _scope;
    private readonly EngineWebClient _client;

    /// <summary>
    /// The order matters: the scope is given the folder, and the client needs the scope's
    /// dispatcher.
    /// </summary>
    public EngineWebClientTests()
    {
        Directory.CreateDirectory(_assets);
        File.WriteAllText(Path.Combine(_assets, "labels.txt"), "cat\ndog");
        _scope = new NetEngineScope(_assets);
        _client = new EngineWebClient(new NetSettings.Builder().Build(), _scope.Dispatcher);
    }

    /// <summary>
    /// The client goes before the scope whose dispatcher it uses, and the folder goes last. One
    /// test disposes the client itself, so a second Dispose on it has to be harmless. The recursive
    /// delete is needed because the folder still holds labels.txt.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _scope.Dispose();
        Directory.Delete(_assets, true);
    }

    /// <summary>
    /// Steps frames rather than blocking on the task, because the exchange advances through the
    /// scope's dispatcher on this thread.
    /// </summary>
    private WebResult Run(WebRequestBase request)
    {
        var task = request.Send();
        _scope.StepUntil(() => task.IsCompleted);
        return NetEngineScope.Completed(task);
    }

    [Theory]
    [InlineData(200, WebError.None)]
    [InlineData(201, WebError.None)]
    [InlineData(404, WebError.Status)]
    [InlineData(500, WebError.Status)]
    [InlineData(503, WebError.Status)]
    public void RealServer_StatusBodyAndHeadersBothWays(int status, WebError kind)
    {
        using var server = new LoopbackHttpServer(r => new Reply
        {
            Status = status,
            Body = Encoding.UTF8.GetBytes("echo " + r.BodyText),
            Headers = new() { ["ERROR-CATEGORY"] = "c" },
        });
        using var request = _client.CreateRequest(WebMethod.Post, server.BaseUrl + "/svc/call", Encoding.UTF8.GetBytes("{\"a\":1}"))!;
        request.Headers["app-id"] = "42";
        request.Headers["Content-Type"] = "application/json";

        var result = Run(request);

        // One arrival is expected even for 503: IsRetryable is advice to the caller, and the
        // client does not resend after an HTTP status.
        var received = Assert.Single(server.Received);
        Assert.Equal("POST", received.Method);
        Assert.Equal("/svc/call", received.Path);
        Assert.Equal("42", received.Headers["app-id"]);
        Assert.Equal("application/json", received.Headers["Content-Type"]);
        Assert.Equal(status, result.Response!.Status);
        Assert.Equal("echo {\"a\":1}", result.Response.Text);
        // The server sends the name in capitals and the test asks in lower case, so header lookup
        // must ignore case.
        Assert.Equal("c", result.Response.GetHeader("error-category"));
        Assert.Equal(kind == WebError.None, result.PeekSuccessful());
        if (kind != WebError.None)
        {
            Assert.Equal(kind, result.ErrorInfo!.Error.ErrorType);
            Assert.Equal(status == 503, result.IsRetryable);
        }
    }

    /// <summary>
    /// The server answers 302 on any path, so "/again" leads to another redirect and the chain
    /// never reaches an answer. A missing Location leaves nothing to follow, and a file target is
    /// refused as BadRequest, so a server cannot steer the client to a local file. In these cases
    /// the result shows status 0 and no text instead of the 302 and "moved".
    /// </summary>
    [Theory]
    [InlineData("/again", WebError.UnknownError)]
    [InlineData(null, WebError.UnknownError)]
    [InlineData("file:///etc/passwd", WebError.BadRequest)]
    public void RedirectNotFollowed_IsAFailureNeverTheRedirectAnswer(string? location, WebError kind)
    {
        using var server = new LoopbackHttpServer(_ => new Reply
        {
            Status = 302,
            Body = "moved"u8.ToArray(),
            Headers = location == null ? new() : new() { ["Location"] = location },
        });
        using var request = _client.CreateRequest(WebMethod.Get, server.BaseUrl + "/start", null)!;

        var result = Run(request);

        Assert.False(result.PeekSuccessful());
        Assert.Equal(kind, result.ErrorInfo!.Error.ErrorType);
        Assert.False(result.IsRetryable);
        Assert.Equal(0, result.Response!.Status);
        Assert.Null(result.Response.Text);
    }

    /// <summary>
    /// The cap is inclusive: 2000 bytes pass a cap of 2000 and 2001 do not. A request's own cap
    /// replaces the client's in both directions, so 3000 bytes pass under a client cap of 2000, and
    /// 1001 fail under 4000 when the request says 1000. Chunked answers declare no total length, so
    /// those rows need the bytes to be counted as they arrive.
    /// </summary>
    [Theory]
    // status, body bytes, chunked, the client's cap, the request's own (0: none), answered
    [InlineData(200, 2000, false, 2000, 0, true)]
    [InlineData(200, 2001, false, 2000, 0, false)]
    [InlineData(200, 2001, true, 2000, 0, false)]
    [InlineData(400, 2001, true, 2000, 0, false)]
    [InlineData(503, 2001, false, 2000, 0, false)]
    [InlineData(200, 3000, true, 2000, 3000, true)]
    [InlineData(200, 1001, true, 4000, 1000, false)]
    public void AnswerPastItsCap_IsNoAnswer_WhateverItsStatus(int status, int bytes, bool chunked, long clientCap, long requestCap, bool answered)
    {
        using var server = new LoopbackHttpServer(_ => new Reply { Status = status, StreamedLength = bytes, Chunked = chunked, Headers = new() { ["Retry-After"] = "1" } });
        using var client = new EngineWebClient(new NetSettings.Builder { MaxAnswerBytes = clientCap }.Build(), _scope.Dispatcher);
        using var request = client.CreateRequest(WebMethod.Post, server.BaseUrl + "/track/events", "{}"u8.ToArray())!;
        // Zero in the row means the property is left alone, so the request keeps the cap it got
        // from the client.
        if (requestCap > 0) request.MaxAnswerBytes = requestCap;

        var result = Run(request);

        Assert.Single(server.Received);
        if (answered)
        {
            Assert.True(result.IsSuccessful);
            Assert.Equal(bytes, result.Response!.Bytes!.Length);
            return;
        }

        Assert.False(result.PeekSuccessful());
        // Holds for the 503 row too, although a 503 within its cap is retryable; asking again
        // would presumably fetch the same oversized answer.
        Assert.False(result.IsRetryable);
        Assert.Equal("-1103, resource exceeds maximum size", result.ErrorInfo!.Message);
        // Status, text and headers are all withheld, so a caller cannot act on Retry-After from an
        // answer that was cut off.
        Assert.Equal((0, null, null), (result.Response!.Status, result.Response.Text, result.Response.GetHeader("Retry-After")));
    }

    /// <summary>
    /// 307 and 308 repeat the method and body, so following one hands the payload and the
    /// Authorization header to the target. An origin is scheme, host and port together, and the
    /// failing rows change one of the three each.
    /// </summary>
    [Theory]
    // status, where it points, followed
    [InlineData(307, "same origin", true)]
    [InlineData(308, "same origin", true)]
    [InlineData(307, "other port", false)]
    [InlineData(308, "other port", false)]
    [InlineData(307, "other scheme", false)]
    [InlineData(308, "other host", false)]
    public void RedirectKeepingTheBody_IsFollowedOnlyWithinItsOrigin(int status, string target, bool followed)
    {
        using var other = new LoopbackHttpServer(_ => Reply.Text(200, "elsewhere"));
        // The handler needs the server's own address, which exists only once the server is built.
        // It reads this variable when a request arrives, and the variable is set before the first
        // one is sent.
        LoopbackHttpServer? self = null;
        using var server = new LoopbackHttpServer(r => r.Path == "/start"
            ? new Reply { Status = status, Headers = new() { ["Location"] = Target(target, self!, other) } }
            : Reply.Text(200, "landed"));
        self = server;
        using var request = _client.CreateRequest(WebMethod.Post, server.BaseUrl + "/start", "{\"events\":1}"u8.ToArray())!;
        request.Headers["Authorization"] = "token secret";

        var result = Run(request);

        // The other listener is live: a follow that ignored the port would reach it.
        Assert.Empty(other.Received);
        Assert.Equal(followed, result.IsSuccessful);
        if (!followed)
        {
            // Unlike the 302 cases, a refused 307 or 308 comes back with its own status, so the
            // caller can see what was declined.
            Assert.Equal(status, result.Response!.Status);
            Assert.Single(server.Received);
            return;
        }

        Assert.Equal("landed", result.Response!.Text);
        var landing = Assert.Single(server.Received, r => r.Path == "/landing");
        Assert.Equal(("POST", "{\"events\":1}", "token secret"), (landing.Method, landing.BodyText, landing.Headers["Authorization"]));
    }

    /// <summary>
    /// The "other host" case takes the default arm: localhost with the same port reaches the same
    /// machine, yet it is a different host name and so a different origin.
    /// </summary>
    private static string Target(string target, LoopbackHttpServer self, LoopbackHttpServer other) => target switch
    {
        "same origin" => self.BaseUrl + "/landing",
        "other port" => other.BaseUrl + "/landing",
        "other scheme" => "https://127.0.0.1:" + self.Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/landing",
        _ => "http://localhost:" + self.Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/landing",
    };

    /// <summary>
    /// With 10 redirects, hops 0 to 9 answer 307 and hop 10 answers 200. With 11, hop 10 redirects
    /// as well, and that 307 is returned instead of being followed.
    /// </summary>
    [Theory]
    // redirects before the answer, answered
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void RedirectsKeepingTheBody_AreFollowedTenTimes_NotEleven(int redirects, bool answered)
    {
        // The slice drops the five characters of "/hop/" to leave the hop number. Location is a
        // bare path here, so the client must resolve it against the current address.
        using var server = new LoopbackHttpServer(r => int.Parse(r.Path[5..], System.Globalization.CultureInfo.InvariantCulture) is var hop && hop < redirects
            ? new Reply { Status = 307, Headers = new() { ["Location"] = "/hop/" + (hop + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) } }
            : Reply.Text(200, "landed"));
        using var request = _client.CreateRequest(WebMethod.Post, server.BaseUrl + "/hop/0", "{}"u8.ToArray())!;

        var result = Run(request);

        Assert.Equal(answered, result.IsSuccessful);
        Assert.Equal(answered ? 200 : 307, result.Response!.Status);
        // Both rows expect the same eleven paths, 0 to 10: the first request plus ten follows. A
        // twelfth arrival at "/hop/11" would break the limit.
        Assert.Equal(Enumerable.Range(0, 11).Select(h => "/hop/" + h.ToString(System.Globalization.CultureInfo.InvariantCulture)), server.Received.Select(r => r.Path));
        Assert.All(server.Received, r => Assert.Equal("{}", r.BodyText));
    }

    /// <summary>
    /// CR or LF in a name or value could split one header into two, as the X-Injected rows attempt.
    /// The last row puts the break in the name, and the message must then show it escaped so that
    /// the log entry stays on one line.
    /// </summary>
    [Theory]
    [InlineData("Authorization", "token a\r\nX-Injected: 1", "Authorization")]
    [InlineData("X-Note", "a\nX-Injected: 1", "X-Note")]
    [InlineData("X-Note", "a\0b", "X-Note")]
    [InlineData("X-Injected: 1\r\nX-Note", "v", "X-Injected: 1\\r\\nX-Note")]
    public void HeaderWithLineBreakOrNul_FailsBeforeAnythingIsSent_NamingTheHeader(string name, string value, string named)
    {
        var events = new List<string>();
        using var server = new LoopbackHttpServer(_ => Reply.Text(200, "ok"));
        using var request = _client.CreateRequest(WebMethod.Get, server.BaseUrl + "/x", null)!;
        request.OnRequestStarted += (_, _) => events.Add("started");
        request.OnError += (_, _) => events.Add("error");
        request.Headers[name] = value;

        // No frame is stepped before the result is read, so the refusal has to complete inside
        // Send.
        var result = NetEngineScope.Completed(request.Send());

        Assert.Equal(WebError.BadRequest, result.ErrorInfo!.Error.ErrorType);
        Assert.False(result.IsRetryable);
        Assert.Null(result.Response);
        Assert.Equal("The request header " + named + " holds CR, LF or NUL; the request was not sent.", result.ErrorInfo.Message);
        _scope.Log.Single(LogLevel.Warn, result.ErrorInfo.Message);
        // The refusal is reported through the result and the log alone; neither the start event
        // nor the error event fires.
        Assert.Empty(events);
        // A few frames give a wrongly queued send the chance to reach the server before its
        // absence is checked.
        _scope.Frames(3);
        Assert.Empty(server.Received);
    }

    /// <summary>
    /// Sixty days is more than the roughly 49.7 days a .NET timer can hold in milliseconds, and the
    /// second value is TimeSpan.MaxValue. Passing either to a timer unchecked would throw, so such
    /// a timeout must act as none.
    /// </summary>
    [Theory]
    [InlineData("60.00:00:00")]
    [InlineData("10675199.02:48:05.4775807")]
    public void TimeoutLongerThanATimerHolds_MeansNoTimeout(string timeout)
    {
        var events = new List<string>();
        using var server = new LoopbackHttpServer(_ => Reply.Text(200, "answer"));
        using var request = _client.CreateRequest(WebMethod.Get, server.BaseUrl + "/x", null)!;
        request.TimeoutTimeSpan = TimeSpan.Parse(timeout, System.Globalization.CultureInfo.InvariantCulture);
        request.OnRequestStarted += (_, _) => events.Add("started");
        request.OnSuccess += (_, _) => events.Add("success");
        request.OnError += (_, _) => events.Add("error");

        var result = Run(request);

        Assert.True(result.IsSuccessful);
        Assert.Equal("answer", result.Response!.Text);
        Assert.Equal(new[] { "started", "success" }, events);
    }

    /// <summary>
    /// The space in "x y" must arrive as "+", as form encoding has it, and the content type is set
    /// without the caller naming it.
    /// </summary>
    [Fact]
    public void FormRequest_IsEncodedByTheEngineForm()
    {
        using var server = new LoopbackHttpServer(_ => Reply.Text(200, "ok"));
        using var request = _client.CreateRequest(server.BaseUrl + "/form", new Dictionary<string, string> { ["a"] = "1", ["b"] = "x y" })!;

        Assert.True(Run(request).IsSuccessful);

        var received = Assert.Single(server.Received);
        Assert.Equal("a=1&b=x+y", received.BodyText);
        Assert.Equal("application/x-www-form-urlencoded", received.Headers["Content-Type"]);
    }

    [Fact]
    public void StalledAnswer_EndsWithProgressTimeout()
    {
        var never = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(_ => new Reply { HoldUntil = never.Task });
        using var request = _client.CreateRequest(WebMethod.Get, server.BaseUrl + "/slow", null)!;
        // The eight frames of 0.5 seconds below add up to 4 seconds, just past this limit.
        // Changing the limit or the frame count needs both to be kept in step.
        request.ProgressTimeoutTimeSpan = TimeSpan.FromSeconds(3);
        var task = request.Send();
        // Waits until the server holds the request, so the later frames count against a running
        // exchange rather than one still connecting.
        _scope.StepUntil(() => !server.Received.IsEmpty);

        // The watch reads the engine's frame clock, so frames of half a second stand in for real waiting.
        _scope.Frames(8, 0.5f);

        var result = NetEngineScope.Completed(task);
        Assert.Equal(WebError.ProgressTimeout, result.ErrorInfo!.Error.ErrorType);
        Assert.True(result.IsRetryable);
    }

    [Fact]
    public void ClosedPort_IsRetriedThenReportedAsNoInternet()
    {
        var internal_ = new List<string?>();
        using var request = (EngineWebRequest)_client.CreateRequest(WebMethod.Get, "http://127.0.0.1:" + LoopbackHttpServer.ClosedPort() + "/", null)!;
        request.OnInternalWebError += (_, a) => internal_.Add(a.Error);

        var result = Run(request);

        Assert.Equal(WebError.NoInternet, result.ErrorInfo!.Error.ErrorType);
        Assert.Equal("Gave up retrying after low-level network error: -1004, Could not connect to the server.", result.ErrorInfo.Message);
        // Four errors are the first attempt and three retries with default settings; the caller
        // sees a single final result.
        Assert.Equal(4, internal_.Count);
    }

    /// <summary>
    /// Both a reset before any answer and a cut after the headers count as low-level failures, so
    /// the server sees four arrivals: one send and three retries.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ResetConnection_IsRetriedThenReportedAsNetworkingError(bool beforeTheAnswer)
    {
        // Cut after the headers of a 200 and none of its bytes: a failed read, never a successful empty one.
        using var server = new LoopbackHttpServer(_ => beforeTheAnswer ? new Reply { Reset = true } : new Reply { Body = new byte[1000], CutBodyAfter = 0 });
        using var request = _client.CreateRequest(WebMethod.Get, server.BaseUrl + "/reset", null)!;

        var result = Run(request);

        Assert.Equal(WebError.NetworkingError, result.ErrorInfo!.Error.ErrorType);
        Assert.Equal(4, server.Received.Count);
    }

    /// <summary>
    /// The first two forms take the temporary folder in place of {0}. The jar form has no
    /// placeholder, so string.Format leaves it unchanged, and the file is found by its name after
    /// "/assets/" in the scope's folder rather than in any real package.
    /// </summary>
    [Theory]
    [InlineData("{0}/labels.txt")]
    [InlineData("file://{0}/labels.txt")]
    [InlineData("jar:file:///data/app/base.apk!/assets/labels.txt")]
    public void PackagedFile_IsReadInEachForm(string form)
    {
        using var request = _client.CreateRequest(WebMethod.Get, string.Format(form, _assets), null)!;

        var result = Run(request);

        Assert.True(result.IsSuccessful);
        Assert.Equal("cat\ndog", result.Response!.Text);
    }

    /// <summary>
    /// A missing file is reported with status 404, as a server would, so callers need no separate
    /// path for local files.
    /// </summary>
    [Fact]
    public void MissingPackagedFile_FailsWithAnErrorText()
    {
        using var request = _client.CreateRequest(WebMethod.Get, "file://" + _assets + "/none.txt", null)!;

        var result = Run(request);

        Assert.False(result.IsSuccessful);
        Assert.Equal(404, result.Response!.Status);
    }

    /// <summary>
    /// Uses the engine request directly, without the client. Reading a packaged file finishes
    /// inside Send, so code that checks IsDone straight afterwards can rely on it.
    /// </summary>
    [Fact]
    public void EngineRequest_PackagedFileIsDoneWithoutAFrame()
    {
        using var request = new EngineHttpRequest(Path.Combine(_assets, "labels.txt"), "GET") { Download = new BufferedDownload() };

        request.Send();

        Assert.True(request.IsDone);
        Assert.Equal(_assets, request.StreamingAssetsFolder);
        Assert.Equal("cat\ndog", request.Download!.Text);
    }

    /// <summary>
    /// Both failures return null instead of throwing, so callers must check the result. The missing
    /// address is also logged as a precondition failure whose text ends in " url". After Dispose,
    /// both overloads refuse even a valid address.
    /// </summary>
    [Fact]
    public void CreateRequest_NoUrlOrDisposed_LogsAndReturnsNull()
    {
        Assert.Null(_client.CreateRequest(WebMethod.Get, null!, null));
        Assert.Contains(_scope.Log.PreconditionFailures, l => l.EndsWith(" url", StringComparison.Ordinal));

        _client.Dispose();
        Assert.Null(_client.CreateRequest(WebMethod.Get, "http://127.0.0.1/", null));
        Assert.Null(_client.CreateRequest("http://127.0.0.1/", null));
    }

    /// <summary>
    /// Clearing the flag on the client afterwards does not reach a request that already exists, so
    /// it must be set before CreateRequest.
    /// </summary>
    [Fact]
    public void HoldCompletion_IsCopiedAtCreationOnly()
    {
        _client.HoldCompletion = true;
        using var held = _client.CreateRequest(WebMethod.Get, "http://127.0.0.1/", null)!;
        _client.HoldCompletion = false;

        Assert.True(held.HoldCompletion);
    }

    [Fact]
    public void ClientEvents_FireOncePerRequest()
    {
        using var server = new LoopbackHttpServer(_ => Reply.Text(500, "x"));
        var seen = new List<string>();
        // Compares the sender with the client, since handlers on the client should see the client
        // and not the single request.
        _client.OnRequestStarted += (s, _) => seen.Add("started " + (s == _client));
        _client.OnError += (_, a) => seen.Add("error " + a.Response!.Status);
        _client.OnSuccess += (_, _) => seen.Add("success");
        // Both requests exist before either runs, so a handler wired twice, or to the wrong
        // request, would show up as extra entries.
        using var first = _client.CreateRequest(WebMethod.Get, server.BaseUrl, null)!;
        using var second = _client.CreateRequest(WebMethod.Get, server.BaseUrl, null)!;

        Run(first);
        Run(second);

        Assert.Equal(new[] { "started True", "error 500", "started True", "error 500" }, seen);
    }

    [Fact]
    public void CompleteArrived_EndsOnlyThisClientsAnsweredRequests_WithoutAFrame()
    {
        var proxies = new List<ScriptedProxy>();
        EngineWebClient NewClient() => new(new NetSettings.Builder().Build(), _scope.Dispatcher)
        {
            CreateEngineWebRequestProxy = () =>
            {
                var proxy = ScriptedProxy.Answer(200, "{}");
                // Keeps the proxy unanswered after it is sent, so the test decides which exchange
                // has arrived by setting Done.
                proxy.DoneOnSend = false;
                proxies.Add(proxy);
                return proxy;
            },
        };
        using var mine = NewClient();
        using var other = NewClient();
        using var answered = mine.CreateRequest(WebMethod.Post, "http://127.0.0.1:9/a", [1])!;
        using var waiting = mine.CreateRequest(WebMethod.Post, "http://127.0.0.1:9/b", [1])!;
        using var elsewhere = other.CreateRequest(WebMethod.Post, "http://127.0.0.1:9/c", [1])!;
        var tasks = new[] { answered.Send(), waiting.Send(), elsewhere.Send() };
        // All three must have been sent before any is marked done. Creation and sending follow the
        // same order, so index 0 is "answered", 1 is "waiting" and 2 is "elsewhere".
        _scope.StepUntil(() => proxies.Count == 3 && proxies.All(p => p.Sent));
        proxies[0].Done = true;
        proxies[2].Done = true;

        // No frame is stepped after Done is set, so the tasks can complete only through this call.
        // It returns the number of requests it ended: 1 here, because "waiting" has no answer and
        // "elsewhere" belongs to the other client.
        Assert.Equal(1, mine.CompleteArrived());

        Assert.Equal([true, false, false], tasks.Select(t => t.IsCompleted));
        Assert.Equal(1, other.CompleteArrived());
        Assert.True(tasks[2].IsCompleted);
    }

    /// <summary>
    /// The type is found by its full name as a string and built from settings and a dispatcher.
    /// Renaming or moving the class, or changing those constructor parameters, would still compile
    /// but fail here.
    /// </summary>
    [Fact]
    public void ResolvedByName_AsTheRootDoes()
    {
        var found = ReflectionHelper.TryResolve<WebClientBase>("Wevra.Core.Net.EngineWebClient", out var client, new NetSettings.Builder().Build(), _scope.Dispatcher);

        Assert.True(found);
        Assert.IsType<EngineWebClient>(client);
    }
}
