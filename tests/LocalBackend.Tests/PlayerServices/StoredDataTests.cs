/*
 * Checks that a request which names a key twice, or carries a number that cannot be read as one,
 * gets a 400, and that rows already holding a repeated key can still be read, each key with its
 * last value. The tests of the player services take the text of Kept before and after the call, so
 * a refusal that still changed a row is caught. Kept does not cover conversations, so those tests
 * read back through the API or query the conversation store. Rows with repeated keys are put in
 * with SQL, because the API refuses to write them.
 */
using System.Net;
using System.Text.Json;

namespace LocalBackend.Tests.PlayerServices;

/// <summary>What one player stores never breaks another's read of it, and numbers that are not numbers are refused.</summary>
public sealed class StoredDataTests : PlayerServicesOnDisk
{
    public StoredDataTests()
        : base("backend-stored", TimeSpan.FromSeconds(60))
    {
    }

    /// <summary>
    /// The repeated key sits at a different depth from row to row: at the top, in a nested object,
    /// in an object inside an array, and in the payload around a blob's value. A check of the top
    /// level alone would let some of them through.
    /// </summary>
    [Theory]
    [InlineData("PUT", "playerprofile/v1/app/42/player/{me}", """{"profile_name":"n","attributes":{"first_name":"x","first_name":"y"}}""")]
    [InlineData("PUT", "playerprofile/v1/app/42/player/{me}", """{"profile_name":"n","metadata":{"a":{"b":1,"b":2}}}""")]
    [InlineData("PUT", "finder/app/42/index/i/id/d", """{"title":"x","title":"y"}""")]
    [InlineData("PUT", "finder/app/42/index/i/id/d", """{"list":[{"k":1,"k":2}]}""")]
    [InlineData("PUT", "storage/v1/app/42/blob/b/user/{me}", """{"payload":{"ttl":0,"value":"x","value":"y","create-on-null":"true"}}""")]
    public async Task ABodyNamingAKeyTwice_IsRefused_AndNothingIsWritten(string method, string path, string body)
    {
        var (token, me) = Client.Player();
        // The index is made first, so that a missing one cannot be the reason for refusing the
        // finder rows.
        await Client.Send(HttpMethod.Put, "finder/app/42/index/i", """{"settingsId":"s"}""", token);
        var before = Kept();

        var (status, _) = await Client.Send(new HttpMethod(method), path.Replace("{me}", $"{me}"), body, token);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(before, Kept());
    }

    [Theory]
    [InlineData("create", """{"id":"c","meta":{"k":1,"k":2}}""")]
    [InlineData("editConversationMeta", """{"id":"kept","meta":{"k":{"x":1,"x":2}}}""")]
    [InlineData("message", """{"id":"kept","text":"t","meta":{"k":1,"k":2}}""")]
    public async Task ConversationMetadataNamingAKeyTwice_IsRefused(string operation, string body)
    {
        var (token, _) = Client.Player();
        await Conversations.Post("create", """{"id":"kept","meta":{"k":0}}""", token);

        var (status, _) = await Conversations.Post(operation, body, token);
        // The "kept" conversation is read back after the refusal: its k must still be 0 and its
        // messages, an object rather than an array, must be empty.
        var (_, kept) = await Conversations.Post("get", """{"ids":["kept"],"filters":{"attrs":["messages"]}}""", token);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(0, kept.GetProperty("kept").GetProperty("meta").GetProperty("k").GetInt32());
        Assert.Empty(kept.GetProperty("kept").GetProperty("messages").EnumerateObject());
    }

    // Kept before the rule by a store that took anything: every read of it answers, each key once with its last value.
    [Fact]
    public async Task AProfileKeptWithAKeyTwice_ReadsForEveryone_EachKeyOnce()
    {
        var (owner, player) = Client.Player();
        var (stranger, _) = Client.Player();
        Server.PlayerServices.Store.Execute("""
            INSERT INTO profiles VALUES ('42', $player, 'dup', '{"first_name":"x","first_name":"y","profile_picture_url":"p","profile_picture_url":"q"}',
                '{"m":1,"m":{"n":2,"n":3}}', '2026-01-01T00:00:00Z', '2026-01-01T00:00:00Z')
            """, ("$player", player));

        // The owner's read comes first and the stranger's three follow; the checks below rely on
        // this order.
        var reads = new[]
        {
            await Client.Send(HttpMethod.Get, $"playerprofile/v1/app/42/player/{player}", null, owner),
            await Client.Send(HttpMethod.Get, $"playerprofile/v1/app/42/player/{player}", null, stranger),
            await Client.Send(HttpMethod.Post, "playerprofile/v1/app/42/players/batchget", $$"""{"ids":["{{player}}"]}""", stranger),
            await Client.Send(HttpMethod.Post, "playerprofile/v1/app/42/players/search", """{"params":{"profile_name":"dup","offset":0,"limit":5}}""", stranger),
        };

        Assert.All(reads, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        // A read of one player has the profile itself as its data, while the batch and the search
        // have an array, whose first entry is taken.
        var profiles = reads.Select(r => r.Body.GetProperty("data")).Select(d => d.ValueKind == JsonValueKind.Array ? d[0] : d).ToList();
        // The raw text is compared because GetProperty returns the last of several equal keys and
        // would hide a repeat. The owner gets first_name as well; a stranger gets the picture
        // only.
        Assert.Equal("""{"first_name":"y","profile_picture_url":"q"}""", profiles[0].GetProperty("attributes").GetRawText());
        Assert.All(profiles.Skip(1), p => Assert.Equal("""{"profile_picture_url":"q"}""", p.GetProperty("attributes").GetRawText()));
        // The rule holds at each level: the second m replaces the number 1, and inside it the
        // second n replaces 2, which leaves {"m":{"n":3}}.
        Assert.All(profiles, p => Assert.Equal("""{"m":{"n":3}}""", p.GetProperty("metadata").GetRawText()));
    }

    [Fact]
    public async Task ADocumentKeptWithAKeyTwice_ReadsAndIsFound_EachKeyOnce()
    {
        var (token, _) = Client.Player();
        await Client.Send(HttpMethod.Put, "finder/app/42/index/i", """{"settingsId":"s"}""", token);
        // The row is stored behind the API with t given as x and then y, so both the direct read
        // and the search have to answer {"t":"y"}.
        Server.PlayerServices.Store.Execute("INSERT INTO search_documents VALUES ('42', 'i', 'd', 1, '{\"t\":\"x\",\"t\":\"y\"}')");

        var (read, document) = await Client.Send(HttpMethod.Get, "finder/app/42/index/i/id/d", null, token);
        var (found, hits) = await Client.Send(HttpMethod.Post, "finder/app/42/index/i/search", """{"queryId":"match_all"}""", token);

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (read, found));
        Assert.Equal("""{"t":"y"}""", document.GetProperty("data").GetProperty("source").GetRawText());
        Assert.Equal("""{"t":"y"}""", hits.GetProperty("data").GetProperty("hits")[0].GetProperty("source").GetRawText());
    }

    // A number read as absent would drop the condition of a write (a version, a token) or name no one.
    [Theory]
    [InlineData("POST", "storage/v1/app/42/blob/b/users/get", """{"payload":{"ids":["{me}","123456789012345678901"]}}""")]
    [InlineData("POST", "storage/v1/app/42/blobs/users/get", """{"payload":{"ids":["99999999999999999999"],"blob-names":["b"]}}""")]
    [InlineData("POST", "storage/v1/app/42/incBlob/b/users/put?delete-on-get=false&cas-only=false", """{"payload":{"ids":["-1"],"values":[1]}}""")]
    [InlineData("GET", "storage/v1/app/42/blob/b/user/99999999999999999999", null)]
    [InlineData("DELETE", "storage/v1/app/42/blob/b/user/{me}?cas=abc", null)]
    [InlineData("DELETE", "storage/v1/app/42/blob/b/user/{me}?cas=99999999999999999999", null)]
    [InlineData("GET", "storage/v1/app/42/blob/b/user/{me}?if-cas-differ=x", null)]
    [InlineData("PUT", "finder/app/42/index/i/id/d?version=abc", """{"t":"new"}""")]
    [InlineData("DELETE", "finder/app/42/index/i/id/d?version=1.0", null)]
    [InlineData("GET", "playerprofile/v1/app/42/player/99999999999999999999", null)]
    [InlineData("POST", "playerprofile/v1/app/42/players/batchget", """{"ids":["{me}","1e3"]}""")]
    [InlineData("POST", "playerprofile/v1/app/42/players/search", """{"params":{"offset":-1,"limit":5}}""")]
    [InlineData("GET", "leaderboards/v2/app/42/leaderboard/l?rank=first", null)]
    [InlineData("GET", "leaderboards/v2/app/42/leaderboard/l?after=-5", null)]
    [InlineData("POST", "leaderboards/v2/app/42/leaderboard/l/ids/get", """{"ids":["{me}","99999999999999999999"]}""")]
    [InlineData("POST", "leaderboards/v2/app/42/leaderboard/l/ids/get", """{"ids":["{me}","first"]}""")]
    public async Task ABadNumber_IsRefusedWith400_AndChangesNothing(string method, string path, string? body)
    {
        var (token, me) = Client.Player();
        // The blob and the document exist before the call, so a condition such as cas=abc that was
        // dropped instead of refused would delete or replace them, and Kept would show it.
        await Client.Send(HttpMethod.Post, $"storage/v1/app/42/blob/b/user/{me}", """{"payload":{"ttl":0,"value":"kept"}}""", token);
        await Client.Send(HttpMethod.Put, "finder/app/42/index/i", """{"settingsId":"s"}""", token);
        await Client.Send(HttpMethod.Put, "finder/app/42/index/i/id/d", """{"t":"kept"}""", token);
        var before = Kept();

        // The numbers of twenty and more digits do not fit a 64-bit integer, whose largest value
        // has nineteen. One bad id refuses the whole list even when {me} beside it is valid. Rows
        // without a body keep null, as the replacement is skipped for them.
        var (status, _) = await Client.Send(new HttpMethod(method), path.Replace("{me}", $"{me}"), body?.Replace("{me}", $"{me}"), token);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(before, Kept());
    }

    /// <summary>
    /// A wid has to be a string holding a player number: the first row is too large, the second is
    /// a word, and the third is a bare JSON number, refused although 12 would fit.
    /// </summary>
    [Theory]
    [InlineData("create", """{"id":"c","wid":"99999999999999999999"}""")]
    [InlineData("getSubscribedConversations", """{"filters":{"pageNumber":0,"pageSize":10,"size":50},"wid":"me"}""")]
    [InlineData("getSubscribedConversations", """{"filters":{"pageNumber":0,"pageSize":10,"size":50},"wid":12}""")]
    public async Task AConversationCallNamingNoPlayerInWid_IsRefusedWith400(string operation, string body)
    {
        var (token, _) = Client.Player();

        var (status, _) = await Conversations.Post(operation, body, token);
        var (_, created) = await Conversations.Post("get", """{"ids":["c"]}""", token);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        // An id without a conversation is answered as a property holding null, so null here shows
        // that the refused create left nothing behind.
        Assert.Equal(JsonValueKind.Null, created.GetProperty("c").ValueKind);
    }

    /// <summary>
    /// A message number is the reverse of a player id: it must be a JSON number, so "1" in quotes
    /// is refused even though it holds a digit. The bare number in the second row is too large for
    /// 64 bits.
    /// </summary>
    [Theory]
    [InlineData("markRead", """{"id":"kept","messageID":"1"}""")]
    [InlineData("markRead", """{"id":"kept","messageID":99999999999999999999}""")]
    [InlineData("reportMessage", """{"id":"kept","messageID":"1"}""")]
    public async Task AMessageNumberThatIsNotOne_IsRefusedWith400(string operation, string body)
    {
        var (token, _) = Client.Player();
        await Conversations.Post("create", """{"id":"kept"}""", token);
        await Conversations.Post("message", """{"id":"kept","text":"t"}""", token);
        // The mark is taken after the message is posted, so any later difference can only come
        // from the refused call.
        var before = Server.Conversations.Store.Scalar("SELECT last_read FROM subscribers WHERE conv = 'kept'");

        var (status, _) = await Conversations.Post(operation, body, token);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(before, Server.Conversations.Store.Scalar("SELECT last_read FROM subscribers WHERE conv = 'kept'"));
    }

    /// <summary>
    /// Turns each row into one line, the table name followed by all its columns, so that two states
    /// can be compared as plain text. Only the tables named here are compared; a change in another
    /// one goes unseen.
    /// </summary>
    private string Kept() => string.Join("\n", new[] { "blobs", "profiles", "search_documents", "scores" }
        .SelectMany(t => Server.PlayerServices.Store.Rows("SELECT * FROM " + t, r => t + ":" + string.Join(",", Enumerable.Range(0, r.FieldCount).Select(r.GetValue)))));
}
