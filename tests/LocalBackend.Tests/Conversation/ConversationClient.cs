/*
 * Sends conversation calls over HTTP for one app and opens realtime sessions over TCP. Post is
 * Send with the answer read and parsed; Session does the handshake, after which ReadLine gives the
 * pushes one at a time. The sessions opened stay open until the client is disposed.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace LocalBackend.Tests.Conversation;

/// <summary>
/// A player's side of the conversation endpoints: calls with a session token, or as the internal caller when the token
/// is null, and realtime sessions whose pushed lines a test reads.
/// </summary>
public sealed class ConversationClient : IDisposable
{
    public const string PushPrefix = "ipub type:conversation msg:";

    /// <summary>
    /// Asked for the server at each call, so a test that replaces its server after a restart can go
    /// on using the same client.
    /// </summary>
    private readonly Func<BackendServer> _server;
    private readonly string _app;
    private readonly string? _internalKey;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };
    private readonly List<TcpClient> _sessions = new();

    public ConversationClient(Func<BackendServer> server, string app, string? internalKey = null)
    {
        _server = server;
        _app = app;
        _internalKey = internalKey;
    }

    public void Dispose()
    {
        foreach (var session in _sessions) session.Dispose();
        _http.Dispose();
    }

    public async Task<(HttpStatusCode Status, JsonElement Body)> Post(string operation, string json, string? token)
    {
        using var response = await Send(operation, json, token);
        var text = await response.Content.ReadAsStringAsync();
        // An answer that is empty or no JSON object gives a default element, whose properties
        // cannot be read, so tests of refusals should look at the status alone. Clone detaches the
        // element from its document.
        return (response.StatusCode, text.Length == 0 || !text.StartsWith('{') ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>
    /// The response is the caller's to dispose. A null token sends the internal key and the
    /// "auth-type" header in place of a session token.
    /// </summary>
    public async Task<HttpResponseMessage> Send(string operation, string json, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _server().BaseUrl + "conversation/" + operation)
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("app-id", _app);
        if (token is null) request.Headers.Add("auth-type", "app");
        request.Headers.TryAddWithoutValidation("Authorization", token is null ? "internal " + _internalKey : "token " + token);
        return await _http.SendAsync(request);
    }

    /// <summary>A realtime session of the player, established.</summary>
    public async Task<NetworkStream> Session(string token, long player)
    {
        var client = new TcpClient();
        _sessions.Add(client);
        await client.ConnectAsync(IPAddress.Loopback, _server().Realtime.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"5 session access_token:nat|47|{_app}|{token} cid:1\r\n"));
        // Waiting for this answer makes sure the session is established before the test triggers a
        // push, and takes the line away so that the next ReadLine returns a push.
        Assert.Equal($"session gid:{_app} uid:{player}", await ReadLine(stream));
        return stream;
    }

    /// <summary>The next line pushed, LF removed; null when the connection ends first.</summary>
    public static async Task<string?> ReadLine(NetworkStream stream)
    {
        // A push that never comes ends in a cancellation after 60 seconds instead of hanging the
        // test.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var bytes = new List<byte>();
        // Read byte by byte, because anything read past the line feed would be lost to the next
        // call: no buffer is kept between calls.
        var one = new byte[1];
        while (await stream.ReadAsync(one, timeout.Token) > 0)
        {
            if (one[0] == (byte)'\n') return Encoding.UTF8.GetString(bytes.ToArray());
            bytes.Add(one[0]);
        }

        // A connection that ends in the middle of a line gives the part received; null means that
        // nothing came at all.
        return bytes.Count == 0 ? null : Encoding.UTF8.GetString(bytes.ToArray());
    }
}
