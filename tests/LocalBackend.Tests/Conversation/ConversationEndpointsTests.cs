/*
 * Calls the conversation endpoints over HTTP as players and as the internal caller, and checks
 * statuses, error categories and the state later calls see. Tests of what must outlast the process
 * call Restart between two calls, which starts a new server on the same folder while the client
 * and the tokens stay in use. Message numbers and read marks are tested together, since a number
 * used twice would make a new message look read.
 */
using System.Net;
using System.Text.Json;

namespace LocalBackend.Tests.Conversation;

public sealed class ConversationEndpointsTests : BackendOnDisk
{
    private const string App = "app-42";
    private const string InternalKey = "trusted-caller";

    private readonly ConversationClient _client;

    public ConversationEndpointsTests()
        : base("conversations")
    {
        Server.InternalCallerKey = InternalKey;
        _client = new ConversationClient(() => Server, App, InternalKey);
    }

    protected override void Dispose(bool disposing)
    {
        _client.Dispose();
        base.Dispose(disposing);
    }

    [Fact]
    public async Task Conversation_WithAnIdThatLooksLikeSql_IsKept_AndFoundAfterARestart()
    {
        var token = Server.IdentityStore.CreateAccount(App, null).Token;
        const string id = "x'); DROP TABLE conversations;--";

        // Serialising the id gives a valid JSON string whatever characters it holds, so it reaches
        // the server unchanged.
        var (created, _) = await Post("create", "{\"id\": " + JsonSerializer.Serialize(id) + ", \"meta\": {\"k\": 1}}", token);
        Assert.Equal(HttpStatusCode.OK, created);
        // The token is used again after this, so the account has to survive the restart as well as
        // the conversation.
        Restart();
        var (status, body) = await Post("get", "{\"ids\": " + JsonSerializer.Serialize(id) + "}", token);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(id, body.GetProperty("conversationID").GetString());
        Assert.Equal(1, body.GetProperty("meta").GetProperty("k").GetInt32());
    }

    [Fact]
    public async Task Create_Twice_IsTheExistingObjectError()
    {
        var token = Server.IdentityStore.CreateAccount(App, null).Token;
        await Post("create", "{\"id\": \"c1\"}", token);

        var response = await Send("create", "{\"id\": \"c1\"}", token);

        Assert.Equal(HttpStatusCode.Conflict, response.StatusCode);
        // The category is checked beside the 409 because it tells the client which kind of error
        // this is.
        Assert.Equal("conversation.error.objectExists", Header(response, "ERROR-CATEGORY"));
    }

    /// <summary>
    /// The stranger is refused for three reasons: asking to skip the permission checks, which a
    /// session may not do; naming player 5 as the writer instead of itself; and writing to a
    /// conversation it has not joined. The status differs, but the category is accessDenied each
    /// time.
    /// </summary>
    [Theory]
    [InlineData("{\"id\": \"c1\", \"text\": \"hi\", \"ignorePermissionChecks\": true}", HttpStatusCode.BadRequest)]
    [InlineData("{\"id\": \"c1\", \"text\": \"hi\", \"wid\": \"5\"}", HttpStatusCode.Forbidden)]
    [InlineData("{\"id\": \"c1\", \"text\": \"hi\"}", HttpStatusCode.BadRequest)]
    public async Task Message_FromASessionThatIsNoSubscriberOrNamesAnother_IsRefused(string body, HttpStatusCode status)
    {
        var owner = Server.IdentityStore.CreateAccount(App, null).Token;
        var stranger = Server.IdentityStore.CreateAccount(App, null).Token;
        await Post("create", "{\"id\": \"c1\"}", owner);

        var response = await Send("message", body, stranger);

        Assert.Equal(status, response.StatusCode);
        Assert.Equal("conversation.error.accessDenied", Header(response, "ERROR-CATEGORY"));
    }

    [Fact]
    public async Task Message_UnderTheAppsAuthorisation_MaySkipThePermissionChecks()
    {
        var owner = Server.IdentityStore.CreateAccount(App, null);
        await Post("create", "{\"id\": \"c1\"}", owner.Token);

        // The null token makes this the internal caller's call. Player 5 never joined "c1", so the
        // message is taken only because the checks are skipped.
        var (status, body) = await Post("message", "{\"id\": \"c1\", \"text\": \"notice\", \"wid\": \"5\", \"ignorePermissionChecks\": true}", null);

        Assert.Equal(HttpStatusCode.OK, status);
        // Messages in the answer are keyed by their number, and the first of a conversation is 1.
        var message = body.GetProperty("messages").GetProperty("1");
        Assert.Equal(("5", "notice"), (message.GetProperty("wid").GetString(), message.GetProperty("text").GetString()));
    }

    // Messages 1 and 2 sent, 2 read and then taken away: whatever removed it, the next message is 3 and unread.
    [Theory]
    [InlineData("removeMessage", false)]
    [InlineData("removeMessage", true)]
    [InlineData("remove", true)]
    public async Task NextMessage_AfterTheLastWasRemoved_GetsANewNumber_AndCountsAsUnread(string removal, bool restart)
    {
        var writer = Server.IdentityStore.CreateAccount(App, null);
        var reader = Server.IdentityStore.CreateAccount(App, null);
        var conversation = "{\"id\": \"c1\", \"subscribers\": [\"" + reader.PlayerId + "\"]}";
        await Post("create", conversation, writer.Token);
        await Post("message", "{\"id\": \"c1\", \"text\": \"one\"}", writer.Token);
        await Post("message", "{\"id\": \"c1\", \"text\": \"two\"}", writer.Token);
        // Puts the reader's mark at 2, the number about to be removed. If the next message were
        // given 2 again, this mark would cover it.
        await Post("markRead", "{\"id\": \"c1\", \"messageID\": 2}", reader.Token);

        // One body serves both removals: removeMessage takes away message 2, remove the whole
        // conversation.
        var (removed, _) = await Post(removal, "{\"id\": \"c1\", \"messageID\": 2, \"wid\": \"" + writer.PlayerId + "\"}", null);
        // With a restart, the next number has to come from what is on disk, since nothing kept in
        // memory is left.
        if (restart) Restart();
        // After remove the conversation has to be made again under the same id, and the reader
        // marks 2 as read once more. The numbering must still go on from the old conversation and
        // not begin again at 1.
        if (removal == "remove")
        {
            await Post("create", conversation, writer.Token);
            await Post("markRead", "{\"id\": \"c1\", \"messageID\": 2}", reader.Token);
        }

        var (_, sent) = await Post("message", "{\"id\": \"c1\", \"text\": \"three\"}", writer.Token);
        var (_, read) = await Post("get", "{\"ids\": \"c1\", \"filters\": {\"attrs\": [\"unread\"]}}", reader.Token);

        Assert.Equal(HttpStatusCode.OK, removed);
        // The answer to a send holds just the new message, and its number is 3 in each case.
        Assert.Equal("3", Assert.Single(sent.GetProperty("messages").EnumerateObject()).Name);
        // Message 3 lies past the mark at 2, so exactly one is unread; a reused 2 would have given
        // 0.
        Assert.Equal(1, read.GetProperty("unread").GetProperty(Text(reader.PlayerId)).GetInt64());
    }

    [Fact]
    public async Task MarkRead_PastTheLastMessage_DoesNotCoverTheMessagesThatFollow()
    {
        var writer = Server.IdentityStore.CreateAccount(App, null);
        var reader = Server.IdentityStore.CreateAccount(App, null);
        await Post("create", "{\"id\": \"c1\", \"subscribers\": [\"" + reader.PlayerId + "\"]}", writer.Token);
        await Post("message", "{\"id\": \"c1\", \"text\": \"one\"}", writer.Token);

        // Only message 1 exists, so the mark may reach no further than 1. Kept as 50, it would
        // cover message 2 below and the unread count would be 0 instead of 1.
        await Post("markRead", "{\"id\": \"c1\", \"messageID\": 50}", reader.Token);
        await Post("message", "{\"id\": \"c1\", \"text\": \"two\"}", writer.Token);
        var (_, read) = await Post("get", "{\"ids\": \"c1\", \"filters\": {\"attrs\": [\"unread\"]}}", reader.Token);

        Assert.Equal(1, read.GetProperty("unread").GetProperty(Text(reader.PlayerId)).GetInt64());
    }

    [Fact]
    public async Task Call_WithoutALiveToken_IsUnauthorised()
    {
        var response = await Send("getUserLanguage", "{}", "not-a-token");

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Fact]
    public async Task UserLanguage_AnUnsupportedOne_IsBadInput_AndAKnownOneIsAnsweredUnderThePlayer()
    {
        var install = Server.IdentityStore.CreateAccount(App, null);

        // The refused language is sent first, and the known one must still be accepted after it.
        var refused = await Send("setUserLanguage", "{\"language\": \"xx\"}", install.Token);
        var (_, body) = await Post("setUserLanguage", "{\"language\": \"fr\"}", install.Token);

        Assert.Equal("conversation.error.badInput", Header(refused, "ERROR-CATEGORY"));
        // The answer is an object keyed by the player's id, with the language inside that player's
        // entry.
        Assert.Equal("fr", body.GetProperty(install.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture)).GetProperty("language").GetString());
    }

    /// <summary>
    /// The old server is disposed before the new one opens the same folder. The internal key is set
    /// on the server object and must be given again; the client needs no change, because it looks
    /// up Server at each call.
    /// </summary>
    private void Restart()
    {
        Server.Dispose();
        Server = BackendServer.StartNew(0, Folder);
        Server.InternalCallerKey = InternalKey;
    }

    private static string Text(long player) => player.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private Task<(HttpStatusCode Status, JsonElement Body)> Post(string operation, string json, string? token) => _client.Post(operation, json, token);

    private Task<HttpResponseMessage> Send(string operation, string json, string? token) => _client.Send(operation, json, token);

    /// <summary>
    /// Gives null for a missing header, so that a test fails on the compared value and not on an
    /// exception from the lookup.
    /// </summary>
    private static string? Header(HttpResponseMessage response, string name) =>
        response.Headers.TryGetValues(name, out var values) ? values.First() : null;
}
