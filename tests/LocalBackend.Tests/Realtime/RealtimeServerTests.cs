/*
 * Exercises the realtime server's line protocol over TCP, together with the HTTP endpoints that
 * publish to it, against a real BackendServer. xUnit builds a new instance of the class for each
 * test case, so server state, clocks and hooks do not carry over from one case to the next. A
 * typical test creates an account, connects, sends a "session" line and reads the confirmation,
 * then publishes and reads what was pushed. Reading the confirmation first matters: it shows that
 * the session exists before anything is published to it. Connect, Send, ReadLine and Error handle
 * the socket side, Post and Put the HTTP side.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using LocalBackend.Realtime;

namespace LocalBackend.Tests.Realtime;

public sealed partial class RealtimeServerTests : IDisposable
{
    /// <summary>
    /// Post gives this key to the server and sends it in the header, so the two agree whatever the
    /// text is.
    /// </summary>
    private const string InternalKey = "trusted-caller";

    private readonly BackendServer _server = BackendServer.StartNew();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };
    /// <summary>
    /// Filled by Connect, so that Dispose can close the sockets of a test that failed halfway.
    /// </summary>
    private readonly List<TcpClient> _clients = new();

    public void Dispose()
    {
        foreach (var client in _clients) client.Dispose();
        _http.Dispose();
        _server.Dispose();
    }

    [Fact]
    public async Task Session_WithALiveToken_IsConfirmedWithTheAppAndPlayer()
    {
        var install = _server.IdentityStore.CreateAccount("42", null);
        var stream = Connect();

        await Send(stream, $"5 session access_token:nat|47|42|{install.Token} cid:3");

        Assert.Equal($"session gid:42 uid:{install.PlayerId}", await ReadLine(stream));
        var session = Assert.Single(_server.Realtime.Sessions);
        Assert.Equal((install.PlayerId, "42", 3), (session.PlayerId, session.AppId, session.ClientId));
    }

    [Fact]
    public async Task Session_SecondForTheSamePlayer_WithAnotherInstallsLiveToken_GetsTheConflictError()
    {
        var install = _server.IdentityStore.CreateAccount("42", null);
        // A second install of the same player has its own token. That is what makes this a
        // conflict: the same token on a new connection would take the session over instead.
        var other = _server.IdentityStore.AddInstall(install.PlayerId);
        var first = Connect();
        await Send(first, $"5 session access_token:nat|47|42|{install.Token} cid:3");
        await ReadLine(first);
        var second = Connect();

        await Send(second, $"5 session access_token:nat|47|42|{other.Token} cid:3");

        var error = Error(await ReadLine(second), out var close);
        // A conflict is reported but leaves the second connection open, unlike the refusals in the
        // next test.
        Assert.False(close);
        Assert.Equal(1201, error.GetProperty("errorCode").GetInt32());
        Assert.Equal("session", error.GetProperty("cmd").GetString());
    }

    /// <summary>
    /// The code tells what was wrong: 1001 for no access_token, 1002 for no cid, 1100 for a token
    /// or app that does not hold, 1103 for a bad cid. A cid must be a plain 32-bit number, so +3
    /// and 03 are refused although they parse as 3, and 2147483648 is one above the largest int.
    /// </summary>
    [Theory]
    [InlineData("5 session cid:3", 1001)]
    [InlineData("5 session access_token:nat|47|42|{token}", 1002)]
    [InlineData("5 session access_token:nat|47|42|not-a-token cid:3", 1100)]
    [InlineData("5 session access_token:{token} cid:3", 1100)]
    [InlineData("5 session access_token:nat|47|9999|{token} cid:3", 1100)]
    [InlineData("5 session access_token:nat|47||{token} cid:3", 1100)]
    [InlineData("5 session access_token:nat|47|42|{token} cid:phone", 1103)]
    [InlineData("5 session access_token:nat|47|42|{token} cid:+3", 1103)]
    [InlineData("5 session access_token:nat|47|42|{token} cid:03", 1103)]
    [InlineData("5 session access_token:nat|47|42|{token} cid:2147483648", 1103)]
    public async Task Session_Refused_WithTheCode_AndTheConnectionClosed(string command, int code)
    {
        var install = _server.IdentityStore.CreateAccount("42", null);
        var stream = Connect();

        // Attribute arguments must be constants, so the cases carry a {token} mark that is filled
        // in once the account exists.
        await Send(stream, command.Replace("{token}", install.Token, StringComparison.Ordinal));

        var line = await ReadLine(stream);
        var error = Error(line, out var close);
        Assert.True(close);
        Assert.Equal(code, error.GetProperty("errorCode").GetInt32());
        // The error must not repeat the token back to the client.
        Assert.DoesNotContain(install.Token, line, StringComparison.Ordinal);
        Assert.Null(await ReadLine(stream));
    }

    [Fact]
    public async Task Session_NamingAnotherApp_HearsNoneOfThatAppsPublishes()
    {
        var install = _server.IdentityStore.CreateAccount("42", null);
        var stream = Connect();

        await Send(stream, $"5 session access_token:nat|47|9999|{install.Token} cid:3");

        Assert.Equal(1100, Error(await ReadLine(stream), out _).GetProperty("errorCode").GetInt32());
        // The token is good for app 42 only, so a publish to the app it named instead must find no
        // session.
        Assert.Equal(0, _server.Realtime.PublishToApp("9999", "news", "hi"));
        Assert.Null(await ReadLine(stream));
        Assert.Empty(_server.Realtime.Sessions);
    }

    [Fact]
    public async Task Session_EndsWhenItsTokenIsRefreshed_AndTheOwnersNewSessionWithTheLiveTokenIsServed()
    {
        var install = _server.IdentityStore.CreateAccount("42", null);
        var stale = Connect();
        await Send(stale, $"5 session access_token:nat|47|42|{install.Token} cid:3");
        await ReadLine(stale);

        using var refreshed = await Post("wis/v2/app/42/token/refresh",
            $"{{\"install_credentials\":{{\"id\":\"{install.InstallId}\",\"secret\":\"{install.Secret}\"}},\"token\":\"{install.Token}\"}}", internalAuth: false);
        Assert.Equal(200, (int)refreshed.StatusCode);
        // The install object still holds the old token, so the new one is looked up in the store
        // by the install's id and secret.
        var live = _server.IdentityStore.FindInstall(install.InstallId, install.Secret)!.Token;
        Assert.NotEqual(install.Token, live);

        // The publish comes right after the refresh, before anything is read from the old
        // connection: the session must already be gone, not merely on its way out.
        Assert.Equal(0, _server.Realtime.PublishToPlayer(install.PlayerId, "t", "after"));
        Assert.Null(await ReadLine(stale));
        var renewed = Connect();
        await Send(renewed, $"5 session access_token:nat|47|42|{live} cid:3");
        Assert.Equal($"session gid:42 uid:{install.PlayerId}", await ReadLine(renewed));
        Assert.Equal(1, _server.Realtime.PublishToPlayer(install.PlayerId, "t", "m"));
        Assert.Equal("ipub type:t msg:m", await ReadLine(renewed));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Session_EndsWhenItsTokenExpires_AtTheNextPublishOrIdleSweep(bool publish)
    {
        var clock = new SteppedClock { Now = DateTimeOffset.UtcNow };
        _server.IdentityStore.Clock = clock;
        // Idle connections are not closed meanwhile: only the token's end closes this one.
        _server.Realtime.KeepAliveInterval = TimeSpan.FromHours(1);
        var install = _server.IdentityStore.CreateAccount("42", null);
        var stream = Connect();
        await Send(stream, $"5 session access_token:nat|47|42|{install.Token} cid:3");
        await ReadLine(stream);
        Assert.Equal(1, _server.Realtime.PublishToApp("42", "t", "before"));
        Assert.Equal("ipub type:t msg:before", await ReadLine(stream));

        // Steps to the exact second of expiry and not beyond it, so the test pins the boundary: a
        // token has ended once the clock reaches ExpiresAt.
        clock.Now = DateTimeOffset.FromUnixTimeSeconds(install.ExpiresAt);

        // With publish true, the publish itself must find the token expired and count nobody. With
        // false nothing is sent, and the read below waits for the server to close the connection
        // by itself.
        if (publish) Assert.Equal(0, _server.Realtime.PublishToApp("42", "t", "after"));
        Assert.Null(await ReadLine(stream));
        Assert.Empty(_server.Realtime.Sessions);
    }

    [Fact]
    public async Task Session_WithTheSameLiveTokenOnANewConnection_IsServed_AndTheOldOneToldAndClosed()
    {
        var install = _server.IdentityStore.CreateAccount("42", null);
        var old = Connect();
        await Send(old, $"5 session access_token:nat|47|42|{install.Token} cid:3");
        await ReadLine(old);
        var renewed = Connect();

        await Send(renewed, $"5 session access_token:nat|47|42|{install.Token} cid:3");

        Assert.Equal($"session gid:42 uid:{install.PlayerId}", await ReadLine(renewed));
        // The old connection gets the same code, 1201, as a conflict between two installs, but
        // with the close flag set. A client has to look at the flag to tell the two apart.
        var error = Error(await ReadLine(old), out var close);
        Assert.True(close);
        Assert.Equal(1201, error.GetProperty("errorCode").GetInt32());
        Assert.Null(await ReadLine(old));
        Assert.Equal(1, _server.Realtime.PublishToPlayer(install.PlayerId, "t", "m"));
        Assert.Equal("ipub type:t msg:m", await ReadLine(renewed));
    }

    [Fact]
    public async Task Session_RepeatedOnItsConnection_IsTheEstablishedError_AndAnotherLiveTokenThereTakesItsPlace()
    {
        var install = _server.IdentityStore.CreateAccount("42", null);
        var other = _server.IdentityStore.AddInstall(install.PlayerId);
        var stream = Connect();
        await Send(stream, $"5 session access_token:nat|47|42|{install.Token} cid:3");
        await ReadLine(stream);

        await Send(stream, $"5 session access_token:nat|47|42|{install.Token} cid:3");
        // The same token again on its own connection changes nothing: error 1202, and the
        // connection stays open with its session.
        Assert.Equal(1202, Error(await ReadLine(stream), out var close).GetProperty("errorCode").GetInt32());
        Assert.False(close);
        // A different live token of the same player is not a repeat. It is confirmed afresh, and
        // the session then depends on this token.
        await Send(stream, $"5 session access_token:nat|47|42|{other.Token} cid:3");
        Assert.Equal($"session gid:42 uid:{install.PlayerId}", await ReadLine(stream));

        // The first token no longer holds this connection: its refresh leaves the session of the other.
        _server.IdentityStore.RefreshToken(install);
        Assert.Equal(1, _server.Realtime.PublishToPlayer(install.PlayerId, "t", "m"));
        Assert.Equal("ipub type:t msg:m", await ReadLine(stream));
    }

    [Fact]
    public async Task Ping_IsAnsweredWithPong_AndAnUnknownCommandWithAnError_UnlessSilent()
    {
        var stream = Connect();

        await Send(stream, "5 ping");
        Assert.Equal("pong", await ReadLine(stream));
        await Send(stream, "5 dance");
        Assert.Equal(400, Error(await ReadLine(stream), out _).GetProperty("errorCode").GetInt32());

        _server.Realtime.Silent = true;
        var heard = new TaskCompletionSource();
        _server.Realtime.LineReceived += _ => heard.TrySetResult();
        await Send(stream, "5 ping");
        // Send returns when the bytes are written, not when the server has taken them. Without
        // this wait Silent could be off again before the ping arrived, and it would be answered.
        await heard.Task.WaitAsync(TimeSpan.FromSeconds(60));
        _server.Realtime.Silent = false;
        await Send(stream, "5 ping");
        Assert.Equal("pong", await ReadLine(stream));
        // The ping sent while the server was silent is recorded too: Silent holds back the answer,
        // not the receipt.
        Assert.Equal(new[] { "5 ping", "5 dance", "5 ping", "5 ping" }, _server.Realtime.Received);
    }

    [Fact]
    public async Task WithoutASession_AFewLinesAreAnswered_ThenTheConnectionIsClosed()
    {
        var stream = Connect();

        for (var i = 0; i < RealtimeServer.LinesBeforeSession; i++)
        {
            await Send(stream, "5 ping");
            Assert.Equal("pong", await ReadLine(stream));
        }

        // One line over the allowance gets no answer and no error, only the end of the stream.
        await Send(stream, "5 ping");
        Assert.Null(await ReadLine(stream));
    }

    [Fact]
    public async Task BadCommands_AreAnsweredWithAFewErrors_NotOneEach()
    {
        var install = _server.IdentityStore.CreateAccount("42", null);
        var stream = Connect();
        // With a session in place, the small allowance of lines before a session does not cut the
        // connection off during the eleven lines below.
        await Send(stream, $"5 session access_token:nat|47|42|{install.Token} cid:3");
        await ReadLine(stream);

        for (var i = 0; i < 10; i++) await Send(stream, "5 dance");
        await Send(stream, "5 ping");

        // The pong comes straight after the allowed number of errors, so the remaining bad
        // commands were passed over in silence and the connection still works. This shows a cap
        // only while the constant is below the ten commands sent.
        for (var i = 0; i < RealtimeServer.ErrorAnswersPerConnection; i++) Assert.Equal(400, Error(await ReadLine(stream), out _).GetProperty("errorCode").GetInt32());
        Assert.Equal("pong", await ReadLine(stream));
    }

    [Fact]
    public async Task Connection_WithoutALineForThreeKeepAliveIntervals_IsClosed_AndOneWithARecentLineKept()
    {
        var clock = new SteppedClock();
        // Set before the connections are made, so that their idle time is measured on the stepped
        // clock from the start.
        _server.Realtime.Clock = clock;
        _server.Realtime.KeepAliveInterval = TimeSpan.FromSeconds(1);
        var idle = Connect();
        var active = Connect();
        await Send(active, "5 ping");
        // The pong shows that the line was taken at the current time. Moving the clock without
        // waiting for it could date the line later than intended.
        await ReadLine(active);

        clock.Now += TimeSpan.FromSeconds(2);
        await Send(active, "5 ping");
        await ReadLine(active);
        // The clock is now 3.5 seconds past the start. The idle connection has been quiet for all
        // of it, more than three intervals of 1 second, while the active one last sent at 2
        // seconds and has been quiet for 1.5.
        clock.Now += TimeSpan.FromSeconds(1.5);

        Assert.Null(await ReadLine(idle));
        await Send(active, "5 ping");
        Assert.Equal("pong", await ReadLine(active));
    }

    [Fact]
    public async Task PublishToPlayers_WithInternalAuth_PushesTheMessageToTheirSessions()
    {
        var install = _server.IdentityStore.CreateAccount("42", null);
        var stream = Connect();
        await Send(stream, $"5 session access_token:nat|47|42|{install.Token} cid:3");
        await ReadLine(stream);

        // Player "5" has no session here, which must not spoil the push to the other one. The
        // message contains a space to show that msg runs to the end of the line.
        using var response = await Post("vroon/sendTessikMessage", $"{{\"toWids\":[\"{install.PlayerId}\",\"5\"],\"serviceName\":\"conversation\",\"msg\":\"a b\"}}", internalAuth: true);

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("ipub type:conversation msg:a b", await ReadLine(stream));
    }

    [Theory]
    [InlineData(VroonEndpoints.MaxPlayersPerCall, 200)]
    [InlineData(VroonEndpoints.MaxPlayersPerCall + 1, 413)]
    public async Task PublishToPlayers_NamingMoreThanTheCap_Is413_AndPushesToNone(int players, int status)
    {
        var install = _server.IdentityStore.CreateAccount("42", null);
        var stream = Connect();
        await Send(stream, $"5 session access_token:nat|47|42|{install.Token} cid:3");
        await ReadLine(stream);
        // The connected player is named first, so a server that pushed while still counting would
        // reach them before it noticed the excess. The others are the numbers from 1 up, which
        // brings the list to exactly the length asked for.
        var named = string.Join(",", Enumerable.Range(0, players).Select(i => i == 0 ? $"\"{install.PlayerId}\"" : $"\"{i}\""));

        using var response = await Post("vroon/sendTessikMessage", $"{{\"toWids\":[{named}],\"serviceName\":\"t\",\"msg\":\"m\"}}", internalAuth: true);
        // Sent past the endpoint so that there is something to read in both cases. If the call was
        // refused, the marker is the first line; if it was accepted, the call's own message comes
        // before it. This proves that nothing was pushed without waiting for a timeout.
        _server.Realtime.PublishToPlayer(install.PlayerId, "marker", "{}");

        Assert.Equal(status, (int)response.StatusCode);
        var first = await ReadLine(stream);
        Assert.Equal(status == 200 ? "ipub type:t msg:m" : "ipub type:marker msg:{}", first);
    }

    [Fact]
    public async Task PublishToApp_WithInternalAuth_AnswersTrueInTheEnvelope_AndPushesToTheAppsSessions()
    {
        var install = _server.IdentityStore.CreateAccount("42", null);
        var stream = Connect();
        await Send(stream, $"5 session access_token:nat|47|42|{install.Token} cid:3");
        await ReadLine(stream);

        // The body names no app: the app comes from the app-id header that Post adds.
        using var response = await Post("vroon/publish-to-app", "{\"type\":\"news\",\"msg\":\"hi\"}", internalAuth: true);

        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.True(body.RootElement.GetProperty("data").GetBoolean());
        Assert.Equal("ipub type:news msg:hi", await ReadLine(stream));
    }

    [Theory]
    [InlineData("vroon/sendTessikMessage")]
    [InlineData("vroon/publish-to-app")]
    public async Task Publish_WithoutInternalAuth_IsRefused(string path)
    {
        // The body has the fields of both endpoints, so the missing authorization is the only
        // reason to refuse it.
        using var response = await Post(path, "{\"toWids\":[\"5\"],\"serviceName\":\"t\",\"type\":\"t\",\"msg\":\"m\"}", internalAuth: false);

        Assert.Equal(401, (int)response.StatusCode);
    }

    [Fact]
    public async Task PushContact_WithALiveToken_IsKept_AndWithoutOneRefused()
    {
        var install = _server.IdentityStore.CreateAccount("42", null);
        const string body = "{\"platform\":\"GCM\",\"token\":\"reg-1\",\"product_id\":\"77\",\"locale\":\"en_us\"}";

        // The refused call goes first with the same body. The single contact found below therefore
        // also shows that it stored nothing.
        using var refused = await Put("messaging/v1/app/42/channel/pn/id/" + install.PlayerId, body, null);
        using var saved = await Put("messaging/v1/app/42/channel/pn/id/" + install.PlayerId, body, install.Token);

        Assert.Equal(401, (int)refused.StatusCode);
        Assert.Equal("{\"status\":0}", await saved.Content.ReadAsStringAsync());
        var contact = Assert.Single(_server.PushContacts.Contacts);
        Assert.Equal((install.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture), "GCM", "reg-1", "77", "en_us", true), (contact.Wid, contact.Platform, contact.Token, contact.ProductId, contact.Locale, contact.LiveToken));
    }

    /// <summary>
    /// Time stands still until a test sets Now. Only GetUtcNow is replaced: timers made through
    /// this provider still run in real time.
    /// </summary>
    private sealed class SteppedClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = DateTimeOffset.UnixEpoch;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// The stream belongs to its TcpClient, so disposing of the client in Dispose closes it, and
    /// tests need not do so themselves.
    /// </summary>
    private NetworkStream Connect()
    {
        var client = new TcpClient();
        client.Connect(_server.Realtime.Host, _server.Realtime.Port);
        _clients.Add(client);
        return client.GetStream();
    }

    /// <summary>
    /// Commands go out with CR LF, while the server's lines are read back up to a bare LF.
    /// </summary>
    private static async Task Send(NetworkStream stream, string command) => await stream.WriteAsync(Encoding.UTF8.GetBytes(command + "\r\n"));

    /// <summary>The next line without its LF; null at the end of the stream.</summary>
    private static async Task<string?> ReadLine(NetworkStream stream)
    {
        // The limit covers the whole line, not a single read. When it runs out the read throws, so
        // a server that stays silent fails the test.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var bytes = new List<byte>();
        // Reads one byte at a time so as never to take bytes beyond the LF. Nothing is buffered
        // between calls, and a larger read would lose the start of the next line.
        var one = new byte[1];
        while (true)
        {
            var read = await stream.ReadAsync(one, timeout.Token);
            // Null means that the stream ended between lines. If it ends within one, the
            // unfinished text is returned, so an Assert.Null on the close also catches a line cut
            // short.
            if (read == 0) return bytes.Count == 0 ? null : Encoding.UTF8.GetString(bytes.ToArray());
            if (one[0] == (byte)'\n') return Encoding.UTF8.GetString(bytes.ToArray());
            bytes.Add(one[0]);
        }
    }

    /// <summary>
    /// Splits a line such as isys close:1 error:{"errorCode":1100} into the flag and the JSON: the
    /// character after "isys close:" is 1, so close is true, and what follows " error:" is parsed.
    /// Any other kind of line, or the end of the stream, fails the test here.
    /// </summary>
    private static JsonElement Error(string? line, out bool close)
    {
        Assert.NotNull(line);
        Assert.StartsWith("isys close:", line);
        close = line["isys close:".Length] == '1';
        using var document = JsonDocument.Parse(line[(line.IndexOf(" error:", StringComparison.Ordinal) + " error:".Length)..]);
        // The element must be cloned, because it would be unusable once the document is disposed
        // on return.
        return document.RootElement.Clone();
    }

    private Task<HttpResponseMessage> Post(string path, string json, bool internalAuth)
    {
        var message = new HttpRequestMessage(HttpMethod.Post, _server.BaseUrl + path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        message.Headers.Add("app-id", "42");
        if (internalAuth)
        {
            // The server is given its key only when a call needs it. A test that never asks for
            // internalAuth leaves the server's key as it was at the start.
            _server.InternalCallerKey = InternalKey;
            message.Headers.Add("auth-type", "app");
            message.Headers.TryAddWithoutValidation("Authorization", "internal " + InternalKey);
        }

        return _http.SendAsync(message);
    }

    private Task<HttpResponseMessage> Put(string path, string json, string? token)
    {
        var message = new HttpRequestMessage(HttpMethod.Put, _server.BaseUrl + path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        // A null token leaves the header out altogether, which is how a test makes a call without
        // authorization.
        if (token is not null) message.Headers.TryAddWithoutValidation("Authorization", "token " + token);
        return _http.SendAsync(message);
    }
}
