/*
 * Posts JSON over HTTP to a backend server started for the test and checks the status code
 * together with the exact reply text. xUnit builds a new instance of the class for each test case,
 * so the server, its scripted rules and its record of requests start fresh each time. The tests
 * send through Post. Those that need a special answer queue rules on the server's Tracking before
 * posting, and afterwards read the recorded requests back as parsed batches.
 */
using System.Text;
using System.Text.Json;
using LocalBackend.Tracking;

namespace LocalBackend.Tests.Tracking;

public sealed class TrackingEndpointsTests : IDisposable
{
    /// <summary>
    /// One batch with two records, whose index values 0 and 1 match their positions. The scripted
    /// record failure below refers to index 1, which is counter "b".
    /// </summary>
    private const string Events = "{\"batches\":[{\"batchUuid\":\"U\",\"records\":[{\"counter\":\"a\",\"wtrackEvent\":\"count\",\"index\":0}," +
        "{\"counter\":\"b\",\"wtrackEvent\":\"count\",\"index\":1}]}],\"wid\":\"1\"}";

    private readonly BackendServer _server = BackendServer.StartNew();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The multi endpoints answer one true per posted element, so two entries in "data" give
    /// [true,true]. An array where an object is expected gives 400, and an unknown path 404, both
    /// with an empty body.
    /// </summary>
    [Theory]
    [InlineData("track/logCount", "{\"counter\":\"c\"}", 200, "true")]
    [InlineData("track/logMulti", "{\"data\":[{},{}]}", 200, "[true,true]")]
    [InlineData("track/logMultiCount", "{\"logs\":[{}]}", 200, "[true]")]
    [InlineData("track/buildSendKey", "{}", 200, "sendkey-1")]
    [InlineData("track/getSandboxAndAnalyticsFlow", "{\"appId\":\"a\"}", 200, "{\"data\":{\"analyticsFlow\":\"default\",\"isSandbox\":true}}")]
    [InlineData("track/logCount", "[1]", 400, "")]
    [InlineData("track/nothing", "{}", 404, "")]
    public async Task Endpoint_AnswersItsReplyForm(string path, string body, int status, string reply)
    {
        var (code, text) = await Post(path, body);

        Assert.Equal((status, reply), (code, text));
    }

    [Fact]
    public async Task Events_AcceptedInFull_OneResultPerBatch()
    {
        var (code, text) = await Post("track/events", Events);

        Assert.Equal(200, code);
        Assert.Equal("{\"batches\":1,\"batchResults\":[{\"batchUuid\":\"U\",\"httpCode\":200,\"records\":[]}]}", text);
    }

    [Fact]
    public async Task Events_RulesAnswerInOrderAndCount_AndEveryBodyIsRecorded()
    {
        // Each rule matches any post but serves just one: the first post gets 503, the second the
        // failed record, and the third falls through to the default 200.
        _server.Tracking
            .When(_ => true, ScriptedAnswer.Text(503, ""))
            .When(_ => true, post => TrackReplies.Batches(post, _ => BatchVerdict.WithFailedRecords(new RecordVerdict(1, 400, 17, "bad"))));

        var first = await Post("track/events", Events);
        var second = await Post("track/events", Events);
        var third = await Post("track/events", Events);

        Assert.Equal(503, first.Code);
        using var reply = JsonDocument.Parse(second.Text);
        var record = reply.RootElement.GetProperty("batchResults")[0].GetProperty("records")[0];
        // "count" is not part of the verdict, so the reply has to look it up in the posted record
        // at index 1.
        Assert.Equal((1, 400, 17, "count"), (record.GetProperty("index").GetInt32(), record.GetProperty("httpCode").GetInt32(),
            record.GetProperty("errorCode").GetInt32(), record.GetProperty("wtrackEvent").GetString()));
        Assert.Equal(200, third.Code);
        var posts = TrackBatchPost.EventsPosts(_server.Requests);
        Assert.Equal(3, posts.Count);
        Assert.Equal(new[] { "a", "b" }, posts[0].Records.Select(r => r.Text("counter")));
    }

    [Fact]
    public async Task Events_DroppedAfterReadingTheBody_IsStillRecorded()
    {
        _server.Tracking.When(_ => true, ScriptedAnswer.Drop());

        // A dropped connection gives the client no status code at all, so it surfaces as an
        // exception instead of a reply.
        await Assert.ThrowsAsync<HttpRequestException>(() => Post("track/events", Events));

        Assert.Single(TrackBatchPost.EventsPosts(_server.Requests));
        Assert.Equal(0, _server.Tracking.PendingRules);
    }

    /// <summary>
    /// Returns error statuses as values instead of throwing, so tests can assert 400, 404 or 503.
    /// The path is appended as it is, so it must not start with a slash.
    /// </summary>
    private async Task<(int Code, string Text)> Post(string path, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await _http.PostAsync(_server.BaseUrl + path, content);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
