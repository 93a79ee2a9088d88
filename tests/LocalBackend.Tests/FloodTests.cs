using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit.Abstractions;

namespace LocalBackend.Tests;

[CollectionDefinition(nameof(FloodTests), DisableParallelization = true)]
public sealed class FloodCollection;

/// <summary>
/// Floods from callers without a credential and a subscriber that never reads. Alone in their collection: the
/// memory test reads the whole process's managed heap.
/// </summary>
[Collection(nameof(FloodTests))]
public sealed class FloodTests : IDisposable
{
    private const string App = "42";
    private const int EntrySize = 60 * 1024;

    // What the server may keep at its default bounds (request records, log entries, realtime lines) with room to spare,
    // well under what the flood sends (about 300 MB, some 600 MiB as strings): 110-131 MiB on an idle or busy machine,
    // up to about 180 under heavy load, where the thread pool and the servers' buffer pools have grown with it.
    private const long GrowthBound = 224L * 1024 * 1024;

    private readonly BackendServer _server = BackendServer.StartNew();
    // A message held up by the subscriber's socket fails the test by this time-out.
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };
    private readonly ITestOutputHelper _output;

    public FloodTests(ITestOutputHelper output)
    {
        _output = output;
    }

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    [Fact]
    public async Task Flood_OfLogEntries_LinesWithoutASession_AndMessages_GrowsTheHeapByABoundedAmount()
    {
        var sender = _server.IdentityStore.CreateAccount(App, null);
        await Conversation("create", "{\"id\": \"c1\"}", sender.Token);
        await Flood(1, 1, 1);
        await UntilNoConnectionIsOpen();
        var before = GC.GetTotalMemory(forceFullCollection: true);

        await Flood(batches: 100, connections: 200, messages: 2000);

        // A connection the client saw closed may still be ending on the server (its read loop, its lines in hand): the
        // heap is judged on what the server keeps once they have gone, which a loaded machine reaches later.
        await UntilNoConnectionIsOpen();
        var growth = GC.GetTotalMemory(forceFullCollection: true) - before;
        _output.WriteLine($"heap {before / (1024 * 1024)} MiB before, grew by {growth / (1024 * 1024)} MiB");
        Assert.True(growth < GrowthBound, $"the heap grew by {growth / (1024 * 1024)} MiB");
        Assert.True(_server.RemoteLog.EntriesKept.Dropped > 0);
        Assert.True(_server.Realtime.ReceivedKept.Dropped > 0);
        Assert.True(_server.Recorded.Dropped > 0);

        async Task Flood(int batches, int connections, int messages)
        {
            var entry = "{\"level\":\"info\",\"message\":\"" + new string('e', EntrySize) + "\"}";
            var batch = "{\"data\":[" + string.Join(",", Enumerable.Repeat(entry, 20)) + "]}";
            for (var i = 0; i < batches; i++)
            {
                using var response = await _http.PostAsync(_server.BaseUrl + "log/v1/app/42/levels", new StringContent(batch, Encoding.UTF8, "application/json"));
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            }

            var lines = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("5 " + new string('x', EntrySize) + "\r\n", 10)));
            for (var i = 0; i < connections; i++) await SendWithoutSession(lines);

            var message = "{\"id\": \"c1\", \"text\": \"" + new string('m', EntrySize / 2) + "\"}";
            for (var i = 0; i < messages; i++) await Conversation("message", message, sender.Token);
        }
    }

    // Each case leaves one way to close the subscriber: its send queue filling, or a write that does not finish.
    [Theory]
    [InlineData(256 * 1024, 3600)]
    [InlineData(1L << 30, 1)]
    public async Task SubscriberThatNeverReads_IsClosed_AndMessagesToItsConversationAreAnsweredMeanwhile(long queueBytes, int writeTimeoutSeconds)
    {
        _server.Realtime.SendQueueBytes = queueBytes;
        _server.Realtime.SendQueueLines = int.MaxValue;
        _server.Realtime.WriteTimeout = TimeSpan.FromSeconds(writeTimeoutSeconds);
        var sender = _server.IdentityStore.CreateAccount(App, null);
        var reader = _server.IdentityStore.CreateAccount(App, null);
        using var slow = new TcpClient { ReceiveBufferSize = 4096 };
        await slow.ConnectAsync(IPAddress.Loopback, _server.Realtime.Port);
        await slow.GetStream().WriteAsync(Encoding.ASCII.GetBytes($"5 session access_token:nat|47|{App}|{reader.Token} cid:1\r\n"));
        await Conversation("create", $"{{\"id\": \"c1\", \"subscribers\": [\"{reader.PlayerId}\"]}}", sender.Token);
        var message = "{\"id\": \"c1\", \"text\": \"" + new string('m', EntrySize) + "\"}";

        var slowest = TimeSpan.Zero;
        var posted = 0;
        while (_server.Realtime.Sessions.Any(s => s.PlayerId == reader.PlayerId) && posted < 2000)
        {
            var clock = Stopwatch.StartNew();
            await Conversation("message", message, sender.Token);
            slowest = clock.Elapsed > slowest ? clock.Elapsed : slowest;
            posted++;
        }

        _output.WriteLine($"closed after {posted} messages; the slowest answer took {slowest.TotalMilliseconds:F0} ms");
        Assert.DoesNotContain(_server.Realtime.Sessions, s => s.PlayerId == reader.PlayerId);
        Assert.Equal(1, _server.Realtime.DroppedConnectionCount);
    }

    /// <summary>Sends the lines on a fresh connection without a session, then reads until the server closes it.</summary>
    private async Task UntilNoConnectionIsOpen()
    {
        var clock = Stopwatch.StartNew();
        while (_server.Realtime.OpenConnectionCount > 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"{_server.Realtime.OpenConnectionCount} realtime connections still open");
            await Task.Delay(10);
        }
    }

    private async Task SendWithoutSession(byte[] lines)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, _server.Realtime.Port);
        var stream = client.GetStream();
        try
        {
            await stream.WriteAsync(lines);
            client.Client.Shutdown(SocketShutdown.Send);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var buffer = new byte[64 * 1024];
            while (await stream.ReadAsync(buffer, timeout.Token) > 0)
            {
            }
        }
        catch (IOException)
        {
            // The server closed the connection with lines still unread.
        }
    }

    private async Task Conversation(string operation, string json, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _server.BaseUrl + "conversation/" + operation)
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("app-id", App);
        request.Headers.TryAddWithoutValidation("Authorization", "token " + token);
        using var response = await _http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }
}
