/*
 * Checks a loopback HTTP server used as a test backend, over real HTTP: what it records of each
 * request, and how its script picks the answer. The usual path is to set up the script or the
 * recording limits, send a request with the shared client, then compare the response and the
 * recorded request. Setup must come before the send, because the answer is chosen when the request
 * arrives. xUnit builds a new instance of the class for each test case, so scripts, recordings and
 * limits do not carry over from one to the next.
 */
using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json;

namespace LocalBackend.Tests;

public sealed class BackendServerTests : IDisposable
{
    private readonly BackendServer _server = BackendServer.StartNew();
    /// <summary>
    /// The timeout turns an answer that never comes into a failed test instead of a hung run.
    /// </summary>
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public void Dispose()
    {
        // The client goes first, so its connections are closed before the server shuts down.
        _http.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void StartNew_OnPortZero_ListensOnLoopbackWithAFreePort()
    {
        Assert.NotEqual(0, _server.Port);
        Assert.Equal($"http://127.0.0.1:{_server.Port}/", _server.BaseUrl);
    }

    [Fact]
    public async Task Request_IsRecordedWithMethodPathQueryHeadersAndBody()
    {
        // The path and the query are recorded apart, and the query keeps its question mark:
        // "track/events?x=1" becomes "/track/events" and "?x=1".
        using var message = new HttpRequestMessage(HttpMethod.Put, _server.BaseUrl + "track/events?x=1")
        {
            Content = new StringContent("{\"a\":1}", Encoding.UTF8, "application/json"),
        };
        message.Headers.Add("app-id", "my-app");

        using var response = await _http.SendAsync(message);

        var recorded = Assert.Single(_server.Requests);
        Assert.Equal("PUT", recorded.Method);
        Assert.Equal("/track/events", recorded.Path);
        Assert.Equal("?x=1", recorded.Query);
        // Sent as "app-id" and looked up as "APP-ID", so the lookup must ignore case.
        Assert.Equal("my-app", recorded.Header("APP-ID"));
        Assert.Equal("{\"a\":1}", recorded.BodyText);
        Assert.False(recorded.WasGzipped);
    }

    [Fact]
    public async Task GzipBody_IsDecodedAndTheWireBytesKept()
    {
        var json = "{\"events\":[" + string.Join(",", Enumerable.Repeat("{\"n\":\"x\"}", 100)) + "]}";
        var packed = Gzip(Encoding.UTF8.GetBytes(json));
        using var content = new ByteArrayContent(packed);
        content.Headers.ContentEncoding.Add("gzip");

        using var response = await _http.PostAsync(_server.BaseUrl + "p", content);

        var recorded = Assert.Single(_server.Requests);
        Assert.True(recorded.WasGzipped);
        Assert.Equal(json, recorded.BodyText);
        // The text is the unpacked JSON, while RawBody must still equal the compressed bytes as
        // they were sent.
        Assert.Equal(packed, recorded.RawBody);
    }

    [Fact]
    public async Task InvalidGzipBody_IsRecordedAsReceived()
    {
        // Three bytes that are no gzip stream, though the header says so: decoding fails, and Body
        // must fall back to the received bytes.
        using var content = new ByteArrayContent([1, 2, 3]);
        content.Headers.ContentEncoding.Add("gzip");

        using var response = await _http.PostAsync(_server.BaseUrl + "p", content);

        Assert.Equal(new byte[] { 1, 2, 3 }, Assert.Single(_server.Requests).Body);
    }

    [Fact]
    public async Task UnknownPath_WithoutAScript_IsNotFoundInTheErrorEnvelope()
    {
        using var response = await _http.GetAsync(_server.BaseUrl + "anything");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.False(body.RootElement.GetProperty("success").GetBoolean());
        Assert.Equal(404, body.RootElement.GetProperty("error_data").GetProperty("code").GetInt32());
    }

    [Fact]
    public async Task UnknownPath_AnswersWhatTheScriptSet_TheDefaultIncluded()
    {
        _server.Script.On("/scripted", ScriptedAnswer.Text(201, "path"));
        using var scripted = await _http.GetAsync(_server.BaseUrl + "scripted");
        // With this default a path without a script answers 200; after Reset the same path is 404
        // again.
        _server.Script.Default = AnswerScript.DefaultAnswer;
        using var byDefault = await _http.GetAsync(_server.BaseUrl + "anything");
        _server.Script.Reset();
        using var reset = await _http.GetAsync(_server.BaseUrl + "anything");

        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.OK, HttpStatusCode.NotFound], [scripted.StatusCode, byDefault.StatusCode, reset.StatusCode]);
    }

    [Fact]
    public async Task Script_QueuedAnswersComeFirstThenPathAnswersThenResponderThenDefault()
    {
        // The set-up order differs from the precedence on purpose. The first "/a" uses up the
        // queued 203, the second falls to the path's 201, "/b" gets the responder's 202, and for
        // "/c" the responder returns null, which leaves the default 204.
        _server.Script
            .On("/a", ScriptedAnswer.Text(201, "path"))
            .Respond(r => r.Path == "/b" ? ScriptedAnswer.Text(202, "responder") : null)
            .Enqueue(ScriptedAnswer.Text(203, "once"));
        _server.Script.Default = ScriptedAnswer.Text(204, "");

        var answers = new List<(int, string)>();
        foreach (var path in new[] { "a", "a", "b", "c" })
        {
            using var response = await _http.GetAsync(_server.BaseUrl + path);
            answers.Add(((int)response.StatusCode, await response.Content.ReadAsStringAsync()));
        }

        Assert.Equal([(203, "once"), (201, "path"), (202, "responder"), (204, "")], answers);
    }

    [Fact]
    public async Task ErrorAnswer_CarriesTheErrorHeaders()
    {
        _server.Script.Enqueue(ScriptedAnswer.Error(403, "pbr.auth.Expired", "token expired"));

        using var response = await _http.GetAsync(_server.BaseUrl + "x");

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Equal("pbr.auth.Expired", response.Headers.GetValues("ERROR-CATEGORY").Single());
        Assert.Equal("token expired", response.Headers.GetValues("ERROR-MESSAGE").Single());
    }

    [Fact]
    public async Task EnvelopeError_UsesTheEnvelopeCodeAsStatus()
    {
        _server.Script.Enqueue(ScriptedAnswer.EnvelopeError(404, 7, "{\"code\":7,\"message\":\"m\"}"));

        using var response = await _http.GetAsync(_server.BaseUrl + "x");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // Compared as exact text, so member order counts too. 404 is both the HTTP status and
        // http_code, 7 goes to status_code, and the third argument is embedded as JSON, not as a
        // quoted string.
        Assert.Equal("{\"success\":false,\"http_code\":404,\"status_code\":7,\"error_data\":{\"code\":7,\"message\":\"m\"}}",
            await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Five requests, r0 to r4, per row. Row one: empty bodies, so only the count of 3 limits. Row
    /// two: three bodies of 400 would be 1200, past 1000, so two stay. Row three: one body already
    /// exceeds 100, yet the newest request is kept.
    /// </summary>
    [Theory]
    [InlineData(3, 1_000_000, 0, new[] { "/r2", "/r3", "/r4" })]
    [InlineData(100, 1000, 400, new[] { "/r3", "/r4" })]
    [InlineData(100, 100, 400, new[] { "/r4" })]
    public async Task Recording_KeepsTheNewestRequests_WithinItsCountAndBytes(int maxRequests, long maxBytes, int bodySize, string[] kept)
    {
        _server.Recorded.MaxRequests = maxRequests;
        _server.Recorded.MaxBytes = maxBytes;

        for (var i = 0; i < 5; i++)
        {
            using var response = await _http.PostAsync(_server.BaseUrl + "r" + i, new ByteArrayContent(new byte[bodySize]));
        }

        Assert.Equal(kept, _server.Requests.Select(r => r.Path));
        Assert.Equal(kept.Length * bodySize, _server.Recorded.Bytes);
    }

    [Fact]
    public async Task DroppedConnection_FailsTheClientAfterRecording()
    {
        _server.Script.Enqueue(ScriptedAnswer.Drop());

        await Assert.ThrowsAsync<HttpRequestException>(() => _http.GetAsync(_server.BaseUrl + "x"));
        Assert.Equal(1, _server.RequestCount);
    }

    [Fact]
    public async Task Delay_HoldsTheAnswerBackAtLeastThatLong()
    {
        _server.Script.Enqueue(ScriptedAnswer.Text(200, "late").After(TimeSpan.FromMilliseconds(60)));
        var watch = System.Diagnostics.Stopwatch.StartNew();

        using var response = await _http.GetAsync(_server.BaseUrl + "x");

        // The clock starts before the send, so the round trip can only lengthen the time; 5 ms of
        // slack allow for timer precision.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(55), watch.Elapsed.ToString());
        Assert.Equal("late", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Stop_EndsAPendingDelayedAnswer()
    {
        _server.Script.Enqueue(ScriptedAnswer.Text(200, "never").After(TimeSpan.FromSeconds(30)));
        var received = new TaskCompletionSource();
        // Subscribed before the send, so the event can't be missed. Waiting for it ensures that
        // Stop meets a request already held in its 30-second delay.
        _server.RequestReceived += _ => received.TrySetResult();
        var pending = _http.GetAsync(_server.BaseUrl + "x");
        await received.Task.WaitAsync(TimeSpan.FromSeconds(60));

        var watch = System.Diagnostics.Stopwatch.StartNew();
        _server.Stop();

        // Far below the 30-second delay, so a Stop that waited for the answer would fail here.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), watch.Elapsed.ToString());
        await Assert.ThrowsAnyAsync<Exception>(() => pending);
        Assert.False(_server.IsRunning);
    }

    private static byte[] Gzip(byte[] bytes)
    {
        using var output = new MemoryStream();
        // The gzip stream is closed before the bytes are taken, because its last block and trailer
        // are written only then.
        using (var zip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true)) zip.Write(bytes);
        return output.ToArray();
    }
}
