/*
 * Breaks a request off at the moment between its commit and its pushes, using the store's
 * Committed hook, for each kind of change listed. The reader's session must then get nothing but a
 * marker published afterwards, while the store must still hold the change. A push sent before the
 * commit would reach the session ahead of the marker and fail the test.
 */
using System.Net;

namespace LocalBackend.Tests.Conversation;

/// <summary>No notice of a conversation change goes out before the change is committed.</summary>
public sealed class ConversationCommitTests : BackendOnDisk
{
    private const string App = "42";
    private const string InternalKey = "trusted-caller";
    private const string Marker = "ipub type:marker msg:{}";

    private readonly ConversationClient _client;

    public ConversationCommitTests()
        : base("conversation-commit")
    {
        Server.InternalCallerKey = InternalKey;
        _client = new ConversationClient(() => Server, App, InternalKey);
    }

    protected override void Dispose(bool disposing)
    {
        _client.Dispose();
        base.Dispose(disposing);
    }

    // The owner acts on "c1" (the internal caller when the token is "internal"); the reader, subscribed, would hear of it.
    [Theory]
    [InlineData("message", "{\"id\": \"c1\", \"text\": \"hi\"}", "owner")]
    [InlineData("removeMessage", "{\"id\": \"c1\", \"messageID\": 1, \"wid\": \"{owner}\"}", "internal")]
    [InlineData("editMessage", "{\"id\": \"c1\", \"messageID\": 1, \"meta\": {\"k\": 2}}", "owner")]
    [InlineData("editConversationMeta", "{\"id\": \"c1\", \"meta\": {\"k\": 1}}", "owner")]
    [InlineData("unsubscribe", "{\"id\": \"c1\"}", "owner")]
    [InlineData("blockUsers", "{\"id\": \"c1\", \"offensiveWIDs\": [\"5\"]}", "owner")]
    [InlineData("removePlayers", "{\"id\": \"c1\", \"wids\": [\"{reader}\"]}", "owner")]
    [InlineData("remove", "{\"id\": \"c1\", \"wid\": \"{owner}\"}", "internal")]
    public async Task Change_LostBetweenCommitAndPush_IsNeverPushed_AndTheStoreKeepsIt(string operation, string body, string caller)
    {
        var owner = Server.IdentityStore.CreateAccount(App, null);
        var reader = Server.IdentityStore.CreateAccount(App, null);
        await _client.Post("create", "{\"id\": \"c1\", \"subscribers\": [\"" + reader.PlayerId + "\"]}", owner.Token);
        await _client.Post("message", "{\"id\": \"c1\", \"text\": \"first\"}", owner.Token);
        // Opened only after the conversation and its first message are made, so that their pushes
        // do not come ahead of the marker.
        var stream = await _client.Session(reader.Token, reader.PlayerId);
        var store = Server.Conversations.Store;
        var committed = "";
        // Runs inside the request once its change is committed. It records what the store holds at
        // that point, and its exception then keeps the request from reaching its pushes.
        store.Committed = () =>
        {
            // Cleared first, so that the hook acts on one commit only and later work on the store
            // runs undisturbed.
            store.Committed = null;
            committed = Holdings(store);
            throw new IOException("stopped between the commit and the pushes");
        };

        var (status, _) = await _client.Post(operation, body.Replace("{owner}", $"{owner.PlayerId}").Replace("{reader}", $"{reader.PlayerId}"),
            caller == "internal" ? null : owner.Token);
        Server.Realtime.PublishToPlayer(reader.PlayerId, "marker", "{}");

        // The 500 comes from the exception in the hook, which shows that the operation did reach a
        // commit.
        Assert.Equal(HttpStatusCode.InternalServerError, status);
        // The marker was published last, so finding it first on the stream means no notice went
        // before it.
        Assert.Equal(Marker, await ConversationClient.ReadLine(stream));
        // The store still matches what it held at the commit, so the failed request did not take
        // its change back.
        Assert.Equal(Holdings(store), committed);
    }

    /// <summary>A fingerprint of what the store holds: its rows and the metadata they carry.</summary>
    private static string Holdings(LocalBackend.Conversation.ConversationStore store) =>
        string.Join("|", store.Rows("""
            SELECT 'c', id, meta FROM conversations UNION ALL SELECT 's', conv, player FROM subscribers UNION ALL
            SELECT 'm', id, meta FROM messages UNION ALL SELECT 'o', target, kind FROM moderation ORDER BY 1, 2, 3
            """, r => r.GetString(0) + r.GetValue(1) + r.GetValue(2)));
}
