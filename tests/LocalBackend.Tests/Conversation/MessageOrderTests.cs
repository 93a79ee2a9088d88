using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace LocalBackend.Tests.Conversation;

/// <summary>Many senders writing to one conversation at once, and what its subscribers are pushed.</summary>
public sealed class MessageOrderTests : IDisposable
{
    private const string App = "42";
    private const int Senders = 8;
    private const int MessagesEach = 8;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "message-order-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };
    private readonly List<TcpClient> _readers = new();
    private readonly BackendServer _server;

    public MessageOrderTests()
    {
        _server = BackendServer.StartNew(0, _folder);
    }

    public void Dispose()
    {
        foreach (var reader in _readers) reader.Dispose();
        _http.Dispose();
        _server.Dispose();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public async Task MessagesSentAtOnce_ArePushedToEachSubscriber_InMessageNumberOrder()
    {
        var senders = Enumerable.Range(0, Senders).Select(_ => _server.IdentityStore.CreateAccount(App, null)).ToList();
        var listeners = Enumerable.Range(0, 2).Select(_ => _server.IdentityStore.CreateAccount(App, null)).ToList();
        var subscribers = string.Join(",", senders.Skip(1).Concat(listeners).Select(s => "\"" + s.PlayerId + "\""));
        Assert.Equal(HttpStatusCode.OK, await Post("create", "{\"id\": \"c1\", \"subscribers\": [" + subscribers + "]}", senders[0].Token));
        var streams = new List<NetworkStream>();
        foreach (var listener in listeners) streams.Add(await Session(listener.Token, listener.PlayerId));

        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var posts = senders.SelectMany(s => Enumerable.Range(0, MessagesEach).Select(async i =>
        {
            await gate.Task;
            return await Post("message", "{\"id\": \"c1\", \"text\": \"m" + i + "\"}", s.Token);
        })).ToList();
        gate.SetResult();
        Assert.All(await Task.WhenAll(posts).WaitAsync(TimeSpan.FromSeconds(120)), s => Assert.Equal(HttpStatusCode.OK, s));

        var expected = Enumerable.Range(1, Senders * MessagesEach).Select(n => (long)n).ToList();
        foreach (var stream in streams) Assert.Equal(expected, await MessageNumbers(stream, expected.Count));
    }

    private async Task<NetworkStream> Session(string token, long player)
    {
        var client = new TcpClient();
        _readers.Add(client);
        await client.ConnectAsync(IPAddress.Loopback, _server.Realtime.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"5 session access_token:nat|47|{App}|{token} cid:1\r\n"));
        Assert.Equal($"session gid:{App} uid:{player}", await ReadLine(stream));
        return stream;
    }

    /// <summary>The numbers of the next message pushes, in the order they arrived.</summary>
    private static async Task<List<long>> MessageNumbers(NetworkStream stream, int count)
    {
        var numbers = new List<long>();
        while (numbers.Count < count)
        {
            var line = await ReadLine(stream);
            Assert.NotNull(line);
            const string prefix = "ipub type:conversation msg:";
            Assert.StartsWith(prefix, line);
            using var note = JsonDocument.Parse(line[prefix.Length..]);
            if (note.RootElement.GetProperty("type").GetString() == "message") numbers.Add(note.RootElement.GetProperty("messageID").GetInt64());
        }

        return numbers;
    }

    private static async Task<string?> ReadLine(NetworkStream stream)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var bytes = new List<byte>();
        var one = new byte[1];
        while (await stream.ReadAsync(one, timeout.Token) > 0)
        {
            if (one[0] == (byte)'\n') return Encoding.UTF8.GetString(bytes.ToArray());
            bytes.Add(one[0]);
        }

        return bytes.Count == 0 ? null : Encoding.UTF8.GetString(bytes.ToArray());
    }

    private async Task<HttpStatusCode> Post(string operation, string json, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _server.BaseUrl + "conversation/" + operation)
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("app-id", App);
        request.Headers.TryAddWithoutValidation("Authorization", "token " + token);
        using var response = await _http.SendAsync(request);
        return response.StatusCode;
    }
}
