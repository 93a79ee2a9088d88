/*
 * Posts one operation per case and records, at the moment the server reports that it is replying,
 * whether the caller still holds the store's lock. The setup gives the reader something to be told
 * by each kind of call: a subscribed conversation with a hundred long messages, a pending invite
 * and an ignored player. The Replying callback is the probe, and it must have run exactly once
 * with the lock free. The largest get reply is also checked for completeness.
 */
using System.Net;

namespace LocalBackend.Tests.Conversation;

/// <summary>A conversation reply, up to the reply's cap, is built and serialised after the store's lock is released.</summary>
public sealed class ReplyOutsideLockTests : BackendOnDisk
{
    private const string App = "42";

    // A hundred messages just within the reply's cap together.
    private const int Messages = ReplyBounds.MaxPage;
    /// <summary>
    /// With 100 messages this makes 4,000,000 characters of text, before metadata and JSON syntax.
    /// Keep it even, because the seed halves it.
    /// </summary>
    private const int MessageLength = 40_000;

    private readonly ConversationClient _client;

    public ReplyOutsideLockTests()
        : base("conversation-reply-lock")
    {
        _client = new ConversationClient(() => Server, App);
    }

    protected override void Dispose(bool disposing)
    {
        _client.Dispose();
        base.Dispose(disposing);
    }

    [Theory]
    [InlineData("get", """{"ids":"c1","filters":{"attrs":["messages","unread"],"range":{"limit":100}}}""")]
    [InlineData("get", """{"ids":["c1","none","c1"],"filters":{"attrs":["messages"]}}""")]
    [InlineData("join", """{"id":"c1","filters":{"attrs":["messages"]}}""")]
    [InlineData("getSubscribedConversations", """{"filters":{"pageNumber":0,"pageSize":100,"size":50}}""")]
    [InlineData("getIncomingPendingInvites", "{}")]
    [InlineData("acknowledgeUsers", """{"offensiveWIDs":"0"}""")]
    [InlineData("message", """{"id":"c1","text":"one more"}""")]
    [InlineData("reportMessage", """{"id":"c1","messageID":1}""")]
    [InlineData("create", """{"id":"c3","meta":{"k":1}}""")]
    public async Task Reply_IsBuiltAndSerialised_WithTheStoreLockReleased(string operation, string body)
    {
        var owner = Server.IdentityStore.CreateAccount(App, null);
        var reader = Server.IdentityStore.CreateAccount(App, null);
        // Conversation c1 has the reader as subscriber, c2 only invites it, and ignoring the owner
        // gives acknowledgeUsers a player to act on. Expect stops the test if any of these steps
        // is refused.
        await Expect(_client.Post("create", $$"""{"id":"c1","subscribers":["{{reader.PlayerId}}"]}""", owner.Token));
        await Expect(_client.Post("create", """{"id":"c2"}""", owner.Token));
        await Expect(_client.Post("invite", $$"""{"id":"c2","wids":["{{reader.PlayerId}}"]}""", owner.Token));
        await Expect(_client.Post("ignoreUsers", $$"""{"offensiveWIDs":["{{owner.PlayerId}}"]}""", reader.Token));
        var store = Server.Conversations.Store;
        store.Atomically(() =>
        {
            // The texts are made inside SQLite, so the seed costs little.
            for (var i = 1; i <= Messages; i++)
            {
                // hex writes two digits per byte, so a blob of 20,000 zero bytes becomes 40,000
                // zeros, which replace turns into as many w characters.
                store.Execute("INSERT INTO messages VALUES ($app, 'c1', $id, $sender, $id, replace(hex(zeroblob($half)), '0', 'w'), '{\"n\":1}')",
                    ("$app", App), ("$id", i), ("$sender", owner.PlayerId), ("$half", MessageLength / 2));
            }

            // The rows above bypass the message operation, so the last number used is stored by
            // hand. Otherwise the case that posts "one more" would not count on from 100.
            store.Execute("INSERT INTO message_numbers VALUES ($app, 'c1', $last)", ("$app", App), ("$last", Messages));
            return 0;
        });
        var held = new List<bool>();
        // Set only after the setup calls, whose replies would otherwise add entries of their own
        // to the list.
        Server.Conversations.Replying = () => held.Add(store.HeldByCaller);

        var (status, reply) = await _client.Post(operation, body, reader.Token);

        Assert.Equal(HttpStatusCode.OK, status);
        // Comparing the whole list also fails when the callback did not run or ran twice, not only
        // when the lock was held.
        Assert.Equal(new[] { false }, held);
        // Only the first get case asks for unread, so this text picks it out.
        if (operation == "get" && body.Contains("unread", StringComparison.Ordinal))
        {
            // The reply near the cap is whole: every message, in number order, with its text and metadata.
            var messages = reply.GetProperty("messages").EnumerateObject().ToList();
            Assert.Equal(Enumerable.Range(1, Messages).Select(i => $"{i}"), messages.Select(m => m.Name));
            Assert.All(messages, m => Assert.Equal(MessageLength, m.Value.GetProperty("text").GetString()!.Length));
            Assert.All(messages, m => Assert.Equal(1, m.Value.GetProperty("meta").GetProperty("n").GetInt32()));
            // The reader has acknowledged nothing, so all 100 messages count as unread under its
            // player id.
            Assert.Equal(Messages, reply.GetProperty("unread").GetProperty($"{reader.PlayerId}").GetInt64());
        }
    }

    private static async Task Expect(Task<(HttpStatusCode Status, System.Text.Json.JsonElement Body)> call) =>
        Assert.Equal(HttpStatusCode.OK, (await call).Status);
}
