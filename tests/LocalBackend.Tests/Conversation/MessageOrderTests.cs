/*
 * Checks that concurrent posts reach every listening subscriber in the order of their message
 * numbers. Eight accounts post 64 messages at once over HTTP, while two listeners hold realtime
 * sessions opened beforehand. MessageNumbers then reads each listener's stream line by line, and
 * both must show 1 to 64 without a gap, a repeat or a swap.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace LocalBackend.Tests.Conversation;

/// <summary>Many senders writing to one conversation at once, and what its subscribers are pushed.</summary>
public sealed class MessageOrderTests : BackendOnDisk
{
    private const string App = "42";
    private const int Senders = 8;
    private const int MessagesEach = 8;

    private readonly ConversationClient _client;

    public MessageOrderTests()
        : base("message-order")
    {
        _client = new ConversationClient(() => Server, App);
    }

    protected override void Dispose(bool disposing)
    {
        _client.Dispose();
        base.Dispose(disposing);
    }

    [Fact]
    public async Task MessagesSentAtOnce_ArePushedToEachSubscriber_InMessageNumberOrder()
    {
        var senders = Enumerable.Range(0, Senders).Select(_ => Server.IdentityStore.CreateAccount(App, null)).ToList();
        var listeners = Enumerable.Range(0, 2).Select(_ => Server.IdentityStore.CreateAccount(App, null)).ToList();
        // The first sender is left out because it creates the conversation; the other seven and
        // the two listeners make nine ids.
        var subscribers = string.Join(",", senders.Skip(1).Concat(listeners).Select(s => "\"" + s.PlayerId + "\""));
        Assert.Equal(HttpStatusCode.OK, await Post("create", "{\"id\": \"c1\", \"subscribers\": [" + subscribers + "]}", senders[0].Token));
        var streams = new List<NetworkStream>();
        // The sessions are opened before any message is posted, so that each stream carries the
        // numbers from 1 on.
        foreach (var listener in listeners) streams.Add(await _client.Session(listener.Token, listener.PlayerId));

        // k runs from 0 to 63 and picks both sender and text: k = 19 is sender 2 (19 / 8) with
        // text m3 (19 % 8).
        var posts = await AtOnce.Run(Senders * MessagesEach,
            k => Post("message", "{\"id\": \"c1\", \"text\": \"m" + k % MessagesEach + "\"}", senders[k / MessagesEach].Token));
        Assert.All(posts, s => Assert.Equal(HttpStatusCode.OK, s));

        var expected = Enumerable.Range(1, Senders * MessagesEach).Select(n => (long)n).ToList();
        foreach (var stream in streams) Assert.Equal(expected, await MessageNumbers(stream, expected.Count));
    }

    /// <summary>The numbers of the next message pushes, in the order they arrived.</summary>
    private static async Task<List<long>> MessageNumbers(NetworkStream stream, int count)
    {
        var numbers = new List<long>();
        // Counts only pushes of type message, so other notes may come in between. A stream that
        // ends early yields a null line and fails the test.
        while (numbers.Count < count)
        {
            var line = await ConversationClient.ReadLine(stream);
            Assert.NotNull(line);
            Assert.StartsWith(ConversationClient.PushPrefix, line);
            using var note = JsonDocument.Parse(line[ConversationClient.PushPrefix.Length..]);
            if (note.RootElement.GetProperty("type").GetString() == "message") numbers.Add(note.RootElement.GetProperty("messageID").GetInt64());
        }

        return numbers;
    }

    private async Task<HttpStatusCode> Post(string operation, string json, string token) => (await _client.Post(operation, json, token)).Status;
}
