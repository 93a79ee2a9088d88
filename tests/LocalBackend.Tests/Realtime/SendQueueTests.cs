using System.Net.Sockets;
using System.Text;
using LocalBackend.Identity;

namespace LocalBackend.Tests.Realtime;

/// <summary>
/// The send queue's line bound and what a publish counts. Every line written after the sessions start waits halfway
/// out (a split with an hour's pause), so a queue keeps each line it is given and fills in a known order.
/// </summary>
public sealed class SendQueueTests : IDisposable
{
    private const string App = "42";

    private readonly BackendServer _server = BackendServer.StartNew();
    private readonly List<TcpClient> _clients = new();

    public SendQueueTests()
    {
        _server.Realtime.WriteTimeout = TimeSpan.FromHours(1);
    }

    public void Dispose()
    {
        foreach (var client in _clients) client.Dispose();
        _server.Dispose();
    }

    [Fact]
    public async Task Subscriber_WithMoreSmallLinesWaitingThanTheLineBound_IsClosed_WellUnderTheByteBound()
    {
        _server.Realtime.SendQueueLines = 3;
        var (player, stream) = await Subscriber();
        _server.Realtime.SplitLines = TimeSpan.FromHours(1);

        for (var i = 0; i <= 3; i++) _server.Realtime.PublishToPlayer(player, "t", "m" + i);

        Assert.Equal(1, _server.Realtime.DroppedConnectionCount);
        Assert.DoesNotContain(_server.Realtime.Sessions, s => s.PlayerId == player);
        await ReadsToTheEnd(stream);
    }

    [Fact]
    public async Task Publish_CountsOnlyTheSessionsWhoseQueueTookIt_NotOneItsWriteOverflowed()
    {
        _server.Realtime.SendQueueLines = 2;
        var (full, fullStream) = await Subscriber();
        var (open, _) = await Subscriber();
        _server.Realtime.SplitLines = TimeSpan.FromHours(1);
        var filling = new[] { _server.Realtime.PublishToPlayer(full, "t", "a"), _server.Realtime.PublishToPlayer(full, "t", "b") };

        var reached = _server.Realtime.PublishToApp(App, "t", "c");

        Assert.Equal(new[] { 1, 1 }, filling);
        Assert.Equal(1, reached);
        Assert.Equal(0, _server.Realtime.PublishToPlayer(full, "t", "d"));
        Assert.Equal(1, _server.Realtime.PublishToPlayer(open, "t", "d"));
        await ReadsToTheEnd(fullStream);
    }

    [Fact]
    public async Task ALineThePeerHasRead_NoLongerCountsAgainstItsQueue_EvenBeforeTheWriterGoesOn()
    {
        _server.Realtime.SendQueueLines = 1;
        // The writer stops after its first line, the session's confirmation, until the publish below is made.
        using var publishMade = new ManualResetEventSlim();
        var first = 0;
        _server.Realtime.LineWritten = () =>
        {
            if (Interlocked.Exchange(ref first, 1) == 0) publishMade.Wait(TimeSpan.FromSeconds(60));
        };
        var (player, _) = await Subscriber();

        var reached = _server.Realtime.PublishToPlayer(player, "t", "a");
        publishMade.Set();

        Assert.Equal(1, reached);
        Assert.Equal(0, _server.Realtime.DroppedConnectionCount);
    }

    /// <summary>A connection with a session of a new player, its confirmation read.</summary>
    private async Task<(long Player, NetworkStream Stream)> Subscriber()
    {
        StoredInstall install = _server.IdentityStore.CreateAccount(App, null);
        var client = new TcpClient();
        _clients.Add(client);
        await client.ConnectAsync(_server.Realtime.Host, _server.Realtime.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"5 session access_token:nat|47|{App}|{install.Token} cid:1\r\n"));
        var expected = Encoding.ASCII.GetBytes($"session gid:{App} uid:{install.PlayerId}\n");
        var read = new byte[expected.Length];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await stream.ReadExactlyAsync(read, timeout.Token);
        Assert.Equal(expected, read);
        return (install.PlayerId, stream);
    }

    /// <summary>Reads what the server still sent until it closed the connection.</summary>
    private static async Task ReadsToTheEnd(NetworkStream stream)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var buffer = new byte[1024];
        try
        {
            while (await stream.ReadAsync(buffer, timeout.Token) > 0)
            {
            }
        }
        catch (IOException)
        {
            // Closed with a line half sent.
        }
    }
}
