/*
 * Sends an in-process backend bodies that are oversized, compressed, unfinished or wrongly
 * encoded, then checks the status and what the server recorded or stored. Complete requests go
 * through HttpClient; those whose body must stay unfinished go through StatusOfRawRequest, which
 * writes to a socket itself. The test framework builds a new instance for each row, so a limit
 * lowered or a row written in one test does not reach the next.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace LocalBackend.Tests;

/// <summary>How much of a request the server takes in: bodies and their gzip decoding are capped, credentials come first.</summary>
public sealed class RequestBodyTests : IDisposable
{
    private const int Limit = 4096;

    private readonly BackendServer _server = BackendServer.StartNew();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    [Theory]
    [InlineData(Limit, false, HttpStatusCode.NotFound)]
    [InlineData(Limit, true, HttpStatusCode.NotFound)]
    [InlineData(Limit + 1, true, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(64 * Limit, true, HttpStatusCode.RequestEntityTooLarge)]
    public async Task Body_UpToTheLimitIsTaken_AndGzipDecodingPastItIsTooLarge(int decodedSize, bool gzip, HttpStatusCode expected)
    {
        _server.MaxRequestBodySize = Limit;
        var bytes = new byte[decodedSize];
        // Zeros compress so well that even 64 * Limit (262144 bytes) travels in far fewer than
        // 4096, so only the decoded size can cause the 413.
        using var content = new ByteArrayContent(gzip ? Gzip(bytes) : bytes);
        if (gzip) content.Headers.ContentEncoding.Add("gzip");

        using var response = await _http.PostAsync(_server.BaseUrl + "p", content);

        Assert.Equal(expected, response.StatusCode);
        var recorded = Assert.Single(_server.Requests);
        // No endpoint serves this path, so 404 means the body was accepted, and it is recorded
        // decoded. A refused request is still recorded, but with an empty body.
        Assert.Equal(expected == HttpStatusCode.NotFound ? decodedSize : 0, recorded.Body.Length);
        if (expected == HttpStatusCode.RequestEntityTooLarge) Assert.Contains("\"error_data\"", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task GzipBomb_UnderTheDefaultLimit_IsTooLarge()
    {
        // One byte past the default once decoded, yet tiny on the wire: a check of Content-Length
        // alone would let it through.
        using var content = new ByteArrayContent(Gzip(new byte[BackendServer.DefaultMaxRequestBodySize + 1]));
        content.Headers.ContentEncoding.Add("gzip");

        using var response = await _http.PostAsync(_server.BaseUrl + "p", content);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    // The client sends the head alone: a server that waited for the announced body would never answer.
    [Theory]
    [InlineData("/p", "Content-Length: 50000000", false, 413)]
    [InlineData("/p", "Transfer-Encoding: chunked", true, 413)]
    [InlineData("/storage/v1/app/42/blob/b/user/1", "Content-Length: 4000000\r\nAuthorization: token forged", false, 401)]
    [InlineData("/vroon/publish-to-app", "Content-Length: 4000000\r\nauth-type: app", false, 401)]
    public async Task LargeOrUnauthorisedBody_IsAnsweredWithoutWaitingForIt(string path, string headers, bool oneChunkPastTheLimit, int expected)
    {
        // The 401 rows keep the default limit. Lowered to 4096, it would make their 4000000
        // announced bytes too large as well, and the answer would no longer show that credentials
        // are checked first.
        if (expected == 413) _server.MaxRequestBodySize = Limit;
        // Hexadecimal 1001 is 4097, or Limit + 1. A chunked body announces no total, so the server
        // has to count as it reads; no closing chunk follows, so the body never ends.
        var body = oneChunkPastTheLimit ? Encoding.ASCII.GetBytes("1001\r\n").Concat(new byte[Limit + 1]).ToArray() : [];

        Assert.Equal(expected, await StatusOfRawRequest($"POST {path} HTTP/1.1\r\nHost: 127.0.0.1\r\n{headers}\r\n\r\n", body));
    }

    // Sizes past 64 bits, and a size that is not hexadecimal, on a body that has no more to say.
    [Theory]
    [InlineData("FFFFFFFFFFFFFFFFFF")]
    [InlineData("10000000000000000")]
    [InlineData("zz")]
    public async Task ChunkedBody_WithAChunkSizeThatDoesNotFit_IsABadRequest(string size)
    {
        // The 17-digit size is 2^64, the first value that 64 bits cannot hold. A parser that
        // wrapped around would read it as 0, the mark of a body's end.
        var status = await StatusOfRawRequest("POST /p HTTP/1.1\r\nHost: 127.0.0.1\r\nTransfer-Encoding: chunked\r\n\r\n", Encoding.ASCII.GetBytes(size + "\r\nab\r\n"));

        Assert.Equal(400, status);
    }

    [Theory]
    [InlineData("log/v1/app/42/entry", false)]
    [InlineData("wis/v2/app/42/account/create", false)]
    [InlineData("conversation/create", true)]
    public async Task Body_ThatIsNotUtf8_IsRefusedInTheErrorEnvelope_AndNothingKept(string path, bool signedIn)
    {
        // The é is sent as the valid pair C3 A9. Only C3 28 is broken, as 28 is no continuation
        // byte, so text beyond ASCII is not what gets refused.
        using var message = new HttpRequestMessage(HttpMethod.Post, _server.BaseUrl + path)
        {
            Content = new ByteArrayContent([.. "{\"id\":\"c\u00e9\", \"message\":\"x"u8, 0xC3, 0x28, .. "\"}"u8]),
        };
        message.Headers.Add("app-id", "42");
        if (signedIn) message.Headers.TryAddWithoutValidation("Authorization", "token " + _server.IdentityStore.CreateAccount("42", null).Token);
        // Counted after the sign-in above, which adds an account of its own: the baseline is 1 for
        // the signed-in row and 0 for the others.
        var accounts = _server.IdentityStore.Scalar("SELECT COUNT(*) FROM game_accounts");

        using var response = await _http.SendAsync(message);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        using var body = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(400, body.RootElement.GetProperty("error_data").GetProperty("code").GetInt32());
        Assert.Empty(_server.RemoteLog.Entries);
        Assert.Equal(accounts, _server.IdentityStore.Scalar("SELECT COUNT(*) FROM game_accounts"));
        Assert.Equal(0, _server.Conversations.Store.Scalar("SELECT COUNT(*) FROM conversations"));
    }

    [Fact]
    public async Task Body_ThatIsNotUtf8_ToAPathNoEndpointServes_GetsTheScriptsDefault_AsSent()
    {
        // The script's answer stands in for the 404 here, and the recorded bytes must equal those
        // sent: a decode to text and back would have replaced the invalid ones.
        _server.Script.Default = ScriptedAnswer.Json("{}");
        byte[] bytes = [0xC3, 0x28, 0xFF];

        using var response = await _http.PostAsync(_server.BaseUrl + "p", new ByteArrayContent(bytes));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(bytes, Assert.Single(_server.Requests).Body);
    }

    /// <summary>
    /// Sends the head and body bytes exactly as given and returns the status code. HttpClient would
    /// not do, since it frames and finishes the body itself.
    /// </summary>
    private async Task<int> StatusOfRawRequest(string head, byte[] body)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, _server.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body);
        // A server that waited for the body would never answer: the margin is for a loaded machine only.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var line = new StringBuilder();
        var one = new byte[1];
        // Reads byte by byte up to the first line end, so "HTTP/1.1 413 ..." gives 413. If the
        // server closes without answering, the line stays empty and taking its second word throws,
        // which fails the test.
        while (!line.ToString().EndsWith("\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, timeout.Token) == 0) break;
            line.Append((char)one[0]);
        }

        return int.Parse(line.ToString().Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    private static byte[] Gzip(byte[] bytes)
    {
        using var output = new MemoryStream();
        // The stream is disposed before the bytes are taken, because closing it writes the last
        // block and the gzip trailer.
        using (var zip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true)) zip.Write(bytes);
        return output.ToArray();
    }
}
