/*
 * Tests the HTTP request class against a real server on the loopback interface, so status codes,
 * headers, timeouts, redirects and broken connections pass through actual sockets. A test sets
 * Upload, Download and headers, calls Send, which returns before the exchange ends, and polls
 * IsDone through WaitDone before it reads results. An HTTP error status counts as an answer; Error
 * is filled only when the exchange itself fails, and then ResponseCode is 0 where it is checked.
 * The last part feeds exceptions straight to the code that words those errors.
 */
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;
using Platform.Engine.Web;

namespace Platform.Tests.Engine.Web;

public class EngineHttpRequestTests
{
    /// <summary>
    /// Stands in for one second of the timeout, so a limit of 2 runs out after 60 ms.
    /// </summary>
    private static readonly TimeSpan ShortSecond = TimeSpan.FromMilliseconds(30);

    /// <summary>
    /// The 60 seconds only bound a hang; a request that finishes sooner is noticed at once.
    /// </summary>
    private static void WaitDone(EngineHttpRequest request) =>
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(60)), "request did not finish");

    /// <summary>
    /// A 404 or 500 is still a complete answer, so Error stays null and the caller has to look at
    /// ResponseCode.
    /// </summary>
    [Theory]
    [InlineData(200, "hello")]
    [InlineData(204, "")]
    [InlineData(404, "missing")]
    [InlineData(500, "boom")]
    public void Get_AnyStatus_ReportsCodeBodyAndHeadersWithoutErrorText(int status, string body)
    {
        using var server = new LoopbackHttpServer(_ => new Reply
        {
            Status = status,
            Reason = "R",
            Body = Encoding.UTF8.GetBytes(body),
            Headers = new() { ["X-Answer"] = "yes" },
        });
        // The method is given in lower case and must reach the server as GET.
        using var request = new EngineHttpRequest(server.BaseUrl + "/path?q=1", "get") { Download = new BufferedDownload() };
        request.SetRequestHeader("X-Asked", "please");

        request.Send();
        WaitDone(request);

        Assert.Null(request.Error);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(body, request.Download!.Text);
        Assert.Equal("yes", request.GetResponseHeaders()!["X-Answer"]);
        // Progress must end at 1 even for the 204 row, where no body byte arrives.
        Assert.Equal(1f, request.DownloadProgress);
        var received = Assert.Single(server.Received);
        Assert.Equal("GET", received.Method);
        Assert.Equal("/path?q=1", received.Path);
        Assert.Equal("please", received.Headers["X-Asked"]);
    }

    [Fact]
    public void Post_RawBodyAndContentHeaders_ReachTheServer()
    {
        using var server = new LoopbackHttpServer(r => Reply.Text(200, "got " + r.BodyText));
        var payload = Encoding.UTF8.GetBytes("{\"a\":1}");
        using var request = new EngineHttpRequest(server.BaseUrl + "/x", "POST")
        {
            Upload = new RawUpload(payload),
            Download = new BufferedDownload(),
        };
        // .NET keeps these two headers with the content and not with the request, yet callers set
        // them through the same method as the others.
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("Content-Encoding", "identity");

        request.Send();
        WaitDone(request);

        var received = Assert.Single(server.Received);
        Assert.Equal("POST", received.Method);
        Assert.Equal(payload, received.Body);
        Assert.Equal("application/json", received.Headers["Content-Type"]);
        Assert.Equal("identity", received.Headers["Content-Encoding"]);
        Assert.Equal("got {\"a\":1}", request.Download!.Text);
        Assert.Equal(1f, request.UploadProgress);
    }

    /// <summary>
    /// Names are checked as well as values. In the last row the break is in the name, and named
    /// holds the form expected in the message, with the break written out as backslash r and
    /// backslash n.
    /// </summary>
    [Theory]
    [InlineData("X-Note", "a\r\nX-Injected: 1", "X-Note")]
    [InlineData("X-Note", "a\nX-Injected: 1", "X-Note")]
    [InlineData("X-Note", "a\0b", "X-Note")]
    [InlineData("X-Injected: 1\r\nX-Note", "v", "X-Injected: 1\\r\\nX-Note")]
    public void SetRequestHeader_LineBreakOrNul_IsRefusedNamingTheHeaderNotItsValue(string name, string value, string named)
    {
        using var request = new EngineHttpRequest("http://127.0.0.1:9/", "GET");

        var refused = Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));

        Assert.Contains("The header " + named + " holds CR, LF or NUL.", refused.Message);
        // The message quotes the name, so it must have been escaped: no raw break may be left in
        // it.
        Assert.False(HeaderText.Breaks(refused.Message));
        // The row with the bad name has the one-letter value v, which could turn up in ordinary
        // wording, so it is left out of this check.
        if (value != "v") Assert.DoesNotContain(value, refused.Message);
    }

    [Fact]
    public void Send_AnswerSlowerThanTimeout_ReportsRequestTimeout()
    {
        // Never completed, so the server holds its answer for good and only the timeout can end
        // the request.
        var never = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(_ => new Reply { HoldUntil = never.Task });
        using var request = new EngineHttpRequest(server.BaseUrl, "GET") { TimeoutSeconds = 2, SecondLength = ShortSecond };

        request.Send();
        WaitDone(request);

        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void Send_ZeroTimeout_WaitsForTheAnswer()
    {
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(_ => new Reply { HoldUntil = release.Task, Body = "late"u8.ToArray() });
        // A second is cut to one tick here, so a zero that was taken as a real limit would expire
        // before the answer is released.
        using var request = new EngineHttpRequest(server.BaseUrl, "GET") { TimeoutSeconds = 0, SecondLength = TimeSpan.FromTicks(1), Download = new BufferedDownload() };

        request.Send();
        // Waiting until the server has the request makes the next check meaningful: the request is
        // under way and not merely unsent.
        Assert.True(SpinWait.SpinUntil(() => !server.Received.IsEmpty, TimeSpan.FromSeconds(60)));
        Assert.False(request.IsDone);
        release.SetResult();
        WaitDone(request);

        Assert.Null(request.Error);
        Assert.Equal("late", request.Download!.Text);
    }

    /// <summary>
    /// Sixty days are 5,184,000,000 ms, more than the roughly 4,294,967,000 ms that a .NET timer
    /// accepts. Such a limit must neither throw nor fire early.
    /// </summary>
    [Theory]
    [InlineData(60 * 24 * 3600)]
    [InlineData(int.MaxValue)]
    public void Send_TimeoutLongerThanATimerHolds_IsNoLimit(int seconds)
    {
        using var server = new LoopbackHttpServer(_ => Reply.Text(200, "answer"));
        using var request = new EngineHttpRequest(server.BaseUrl, "GET") { TimeoutSeconds = seconds, Download = new BufferedDownload() };

        request.Send();
        WaitDone(request);

        Assert.Null(request.Error);
        Assert.Equal("answer", request.Download!.Text);
    }

    [Fact]
    public void Dispose_InFlight_AbortsTheExchange()
    {
        var never = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(_ => new Reply { HoldUntil = never.Task });
        // No using here, because disposing is the step under test.
        var request = new EngineHttpRequest(server.BaseUrl, "GET");
        request.Send();
        Assert.True(SpinWait.SpinUntil(() => !server.Received.IsEmpty, TimeSpan.FromSeconds(60)));

        request.Dispose();

        // Checked without waiting: Dispose itself has to leave the request done, with its error
        // still readable.
        Assert.True(request.IsDone);
        Assert.Equal("Request aborted", request.Error);
    }

    /// <summary>
    /// An origin is scheme, host and port together. The five credential headers must arrive only
    /// when all three are unchanged, while the plain X-Asked header follows the redirect in each
    /// case.
    /// </summary>
    [Theory]
    [InlineData("same origin")]
    [InlineData("other port")]
    [InlineData("other host")]
    public void Redirect_CarriesCredentialHeadersOnlyWithinTheirOrigin(string target)
    {
        using var other = new LoopbackHttpServer(_ => Reply.Text(200, "landed"));
        // The reply callback needs the server's own address, which exists only after construction.
        // The callback runs when a request comes in, and by then self is set.
        LoopbackHttpServer? self = null;
        using var server = new LoopbackHttpServer(r => r.Path == "/start"
            ? new Reply { Status = 302, Headers = new() { ["Location"] = Landing(target, self!, other) } }
            : Reply.Text(200, "landed"));
        self = server;
        using var request = new EngineHttpRequest(server.BaseUrl + "/start", "GET") { Download = new BufferedDownload() };
        foreach (var name in new[] { "Authorization", "auth-code", "X-Session-Token", "Cookie", "X-Api-Key", "X-Asked" }) request.SetRequestHeader(name, "v-" + name);

        request.Send();
        WaitDone(request);

        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("landed", request.Download!.Text);
        // Only the other port is a second server; localhost leads back to the first one under
        // another name.
        var landing = Assert.Single((target == "other port" ? other : server).Received, r => r.Path == "/landing");
        Assert.Equal("v-X-Asked", landing.Headers["X-Asked"]);
        foreach (var name in new[] { "Authorization", "auth-code", "X-Session-Token", "Cookie", "X-Api-Key" })
        {
            Assert.Equal(target == "same origin", landing.Headers.ContainsKey(name));
        }
    }

    // The same scheme and port on another name of this machine is another origin too.
    private static string Landing(string target, LoopbackHttpServer self, LoopbackHttpServer other) => target switch
    {
        "same origin" => self.BaseUrl + "/landing",
        "other port" => other.BaseUrl + "/landing",
        _ => "http://localhost:" + self.Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/landing",
    };

    /// <summary>
    /// The loop row counts 51 requests: the first one and 50 followed redirects. An empty location
    /// means that the header is missing altogether. The other two rows are a string that is no URL
    /// and a scheme other than HTTP, and both stop after the first request.
    /// </summary>
    [Theory]
    [InlineData("loop", "-1007, too many HTTP redirects", 51)]
    [InlineData("", "-1010, redirected to a location that is missing or not a URL", 1)]
    [InlineData("http://exa mple:99999/", "-1010, redirected to a location that is missing or not a URL", 1)]
    [InlineData("file:///etc/passwd", "-1002, unsupported URL", 1)]
    public void Redirect_NotFollowed_EndsWithTheDeviceErrorText(string location, string error, int requests)
    {
        using var server = new LoopbackHttpServer(_ => new Reply
        {
            Status = 302,
            Body = "moved"u8.ToArray(),
            Headers = location switch { "loop" => new() { ["Location"] = "/again" }, "" => new(), _ => new() { ["Location"] = location } },
        });
        using var request = new EngineHttpRequest(server.BaseUrl + "/start", "GET") { Download = new BufferedDownload() };

        request.Send();
        WaitDone(request);

        Assert.Equal(error, request.Error);
        // The server did answer 302 with a body, but a redirect that cannot be followed is
        // reported as no answer, so neither the code nor the bytes show.
        Assert.Equal(0, request.ResponseCode);
        Assert.Empty(request.Download!.Bytes);
        Assert.Equal(requests, server.Received.Count);
    }

    /// <summary>
    /// Relative targets resolve against the current address, so ../z from /x/y gives /z. Another
    /// host and a step up to HTTPS are allowed, a step down to HTTP is not. Either the address or
    /// the reason is null, depending on the outcome.
    /// </summary>
    [Theory]
    [InlineData("https://a.test/x", "https://b.test/y", "https://b.test/y", null)]
    [InlineData("http://a.test/x/y", "../z", "http://a.test/z", null)]
    [InlineData("http://a.test/x", "https://a.test/y", "https://a.test/y", null)]
    [InlineData("https://a.test/x", "http://a.test/y", null, "-1002, redirect from HTTPS to HTTP refused")]
    [InlineData("http://a.test/x", "ftp://a.test/y", null, "-1002, unsupported URL")]
    public void NextLocation_FollowsHttpAndHttpsOnly_NeverDownToHttp(string current, string location, string? next, string? refusal)
    {
        var found = EngineHttpRequest.NextLocation(new Uri(current), new Uri(location, UriKind.RelativeOrAbsolute), out var reason);

        Assert.Equal(next, found?.AbsoluteUri);
        Assert.Equal(refusal, reason);
    }

    /// <summary>
    /// For 302 and 303 the POST becomes a GET without a body; 307 and 308 repeat method and body.
    /// </summary>
    [Theory]
    [InlineData(302, "GET", "")]
    [InlineData(303, "GET", "")]
    [InlineData(307, "POST", "body")]
    [InlineData(308, "POST", "body")]
    public void Redirect_OfAPost_RepeatsOrTurnsIntoAGetByItsStatus(int status, string method, string body)
    {
        using var server = new LoopbackHttpServer(r => r.Path == "/start"
            ? new Reply { Status = status, Headers = new() { ["Location"] = "/next" } }
            : Reply.Text(200, "ok"));
        // The upload is used up once by /start, so for 307 and 308 its bytes must be available for
        // a second sending.
        using var request = new EngineHttpRequest(server.BaseUrl + "/start", "POST") { Upload = new RawUpload("body"u8.ToArray()) };

        request.Send();
        WaitDone(request);

        Assert.Equal(200, request.ResponseCode);
        var next = Assert.Single(server.Received, r => r.Path == "/next");
        Assert.Equal(method, next.Method);
        Assert.Equal(body, next.BodyText);
    }

    /// <summary>
    /// The cap is inclusive: 1000 bytes pass a cap of 1000 and 1001 do not. A chunked answer
    /// announces no length, so there the excess shows only while the body is being read.
    /// </summary>
    [Theory]
    // body bytes, sent in chunks (else with its length), the download's cap, taken whole
    [InlineData(1000, false, 1000, true)]
    [InlineData(1001, false, 1000, false)]
    [InlineData(1000, true, 1000, true)]
    [InlineData(1001, true, 1000, false)]
    [InlineData(40000, true, 39999, false)]
    [InlineData(0, true, 1, true)]
    public void Answer_PastTheDownloadsCap_EndsAsNoAnswer(int bytes, bool chunked, long cap, bool whole)
    {
        using var server = new LoopbackHttpServer(_ => new Reply { StreamedLength = bytes, Chunked = chunked, Headers = new() { ["X-Answer"] = "yes" } });
        using var request = new EngineHttpRequest(server.BaseUrl + "/big", "GET") { Download = new BufferedDownload { MaxBytes = cap } };

        request.Send();
        WaitDone(request);

        // Past the cap nothing of the answer remains: code 0, no headers and no bytes, although
        // the server sent a 200 and headers.
        Assert.Equal(whole ? null : "-1103, resource exceeds maximum size", request.Error);
        Assert.Equal(whole ? 200 : 0, request.ResponseCode);
        Assert.Equal(whole ? "yes" : null, request.GetResponseHeaders()?["X-Answer"]);
        Assert.Equal(whole ? bytes : 0, request.Download!.Bytes.Length);
    }

    /// <summary>
    /// MaxBytes is left alone, so the default cap has to stop the 100 MB body, whether its length
    /// is announced or not.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HundredMegabyteAnswer_EndsAtTheDefaultCap_LeavingNoBufferAndDroppingTheConnection(bool chunked)
    {
        using var server = new LoopbackHttpServer(_ => new Reply { StreamedLength = 100L * 1024 * 1024, Chunked = chunked });
        // Heap size before the exchange, taken after a full collection so that earlier garbage
        // does not distort the difference.
        var before = GC.GetTotalMemory(forceFullCollection: true);
        using var request = new EngineHttpRequest(server.BaseUrl + "/track/events", "POST")
        {
            Upload = new RawUpload("{}"u8.ToArray()),
            Download = new BufferedDownload(),
        };

        request.Send();
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(60)), "request did not finish");

        // The request and its download are still held: what they keep is what the heap grew by.
        var left = GC.GetTotalMemory(forceFullCollection: true) - before;
        // 32 MB lies far below the size of the body, so a kept buffer of the whole answer would
        // break the limit.
        Assert.True(left < 32 * 1024 * 1024, $"the exchange left {left / 1024 / 1024} MB");
        Assert.Equal("-1103, resource exceeds maximum size", request.Error);
        Assert.Empty(request.Download!.Bytes);
        // The rest of the body is never read: the server cannot write it.
        Assert.True(SpinWait.SpinUntil(() => !server.StreamedWhole.IsEmpty, TimeSpan.FromSeconds(60)), "the server is still writing");
        // A single entry holding false says that the one streamed reply was cut off before its
        // end.
        Assert.False(Assert.Single(server.StreamedWhole));
        GC.KeepAlive(request);
    }

    [Fact]
    public void Send_ClosedPort_ReportsCouldNotConnect()
    {
        // ClosedPort supplies a port number on which the connection is refused.
        using var request = new EngineHttpRequest("http://127.0.0.1:" + LoopbackHttpServer.ClosedPort() + "/", "GET");

        request.Send();
        WaitDone(request);

        Assert.Equal("-1004, Could not connect to the server.", request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    /// <summary>
    /// One row resets the connection before any answer; the other sends 100 of 10000 bytes and
    /// stops. Both have to read the same, even though the second had already begun to answer.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Send_ConnectionResetOrCutMidAnswer_ReportsConnectionLost(bool resetBeforeAnswer)
    {
        using var server = new LoopbackHttpServer(_ => resetBeforeAnswer
            ? new Reply { Reset = true }
            : new Reply { Body = new byte[10000], CutBodyAfter = 100 });
        using var request = new EngineHttpRequest(server.BaseUrl, "GET") { Download = new BufferedDownload() };

        request.Send();
        WaitDone(request);

        Assert.Equal("The network connection was lost.", request.Error);
    }

    /// <summary>
    /// The constructor accepts the bad address, and the failure comes out of Send. IsDone is
    /// checked without waiting, since there is no exchange to wait for.
    /// </summary>
    [Fact]
    public void Send_NotAUrl_ReportsBadUrlWithoutNetwork()
    {
        using var request = new EngineHttpRequest("http://exa mple:99999/", "GET");

        request.Send();

        Assert.True(request.IsDone);
        Assert.Equal("-1000, bad URL", request.Error);
    }

    /// <summary>
    /// A request is good for one Send, even when that one failed before it reached the network.
    /// </summary>
    [Fact]
    public void SendTwice_Throws()
    {
        using var request = new EngineHttpRequest("http://exa mple:99999/", "GET");
        request.Send();

        Assert.Throws<InvalidOperationException>(request.Send);
    }

    /// <summary>
    /// Each row pairs an exception with its text. A failed lookup is recognised by the HTTP error
    /// kind or by the socket error inside, as the second row has no kind. Too many open sockets
    /// keeps the could-not-connect text and adds its cause. An exception that fits no case gives
    /// its own message, here odd.
    /// </summary>
    public static TheoryData<Exception, string> Failures => new()
    {
        { new HttpRequestException(HttpRequestError.NameResolutionError, "x", new SocketException((int)SocketError.HostNotFound)), "Could not resolve host: example.test" },
        { new HttpRequestException("x", new SocketException((int)SocketError.TryAgain)), "Could not resolve host: example.test" },
        { new HttpRequestException(HttpRequestError.ConnectionError, "x", new SocketException((int)SocketError.ConnectionRefused)), "-1004, Could not connect to the server." },
        { new HttpRequestException(HttpRequestError.ConnectionError, "x", new SocketException((int)SocketError.TooManyOpenSockets)), "-1004, Could not connect to the server. (Too many open files in system)" },
        { new HttpRequestException(HttpRequestError.ConnectionError, "x", new SocketException((int)SocketError.NetworkUnreachable)), "-1009, The Internet connection appears to be offline." },
        { new HttpRequestException(HttpRequestError.SecureConnectionError, "x", new AuthenticationException()), "-1200, An SSL error has occurred and a secure connection to the server cannot be made." },
        { new HttpRequestException(HttpRequestError.ResponseEnded, "x"), "The network connection was lost." },
        { new IOException("x", new SocketException((int)SocketError.ConnectionReset)), "The network connection was lost." },
        { new InvalidOperationException("odd"), "odd" },
    };

    /// <summary>
    /// No server takes part. The host argument shows only in the texts for a failed lookup.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void Describe_TransportFailure_GivesTheDeviceText(Exception failure, string expected)
    {
        Assert.Equal(expected, TransportErrors.Describe(failure, "example.test"));
    }
}
