/*
 * Fills a backend with values sized against ReplyBounds and checks what the reads answer at and
 * just past their limits, in bytes and in entries. Many cases build on Quarter: three of them
 * leave nearly a quarter of the cap free, while four pass it by about 4 KB, so one entry more
 * flips the answer. Large values go in through the HTTP API, and long lists of small rows go
 * straight into the stores with SQL. The finder search splits a long result into pages joined by
 * "next", where the other list reads answer 413.
 */
using System.Net;
using System.Text.Json;

namespace LocalBackend.Tests.PlayerServices;

/// <summary>No reply carries more than its caps: past them a clear 413, or a page with the way to the next.</summary>
public sealed class ReplyBoundsTests : PlayerServicesOnDisk
{
    // A value a little past a quarter of the cap: three fit in one reply, four do not.
    private static readonly int Quarter = (int)(ReplyBounds.MaxBytes / 4) + 1024;

    public ReplyBoundsTests()
        : base("backend-bounds", TimeSpan.FromSeconds(120))
    {
    }

    /// <summary>
    /// The same amount is read in two ways: one blob name across several players, asked by an
    /// uninvolved player, and several names of one player, asked by their owner with delete-on-get.
    /// Both must flip from 200 to 413 between three and four blobs.
    /// </summary>
    [Theory]
    [InlineData(3, HttpStatusCode.OK)]
    [InlineData(4, HttpStatusCode.RequestEntityTooLarge)]
    public async Task AManyGet_PastTheReplyCap_Is413_AndDeletesNothing(int blobs, HttpStatusCode expected)
    {
        var players = Enumerable.Range(0, blobs).Select(_ => Client.Player()).ToList();
        foreach (var (token, player) in players) await SaveBlob(token, player, "b", new string('v', Quarter));
        var (owner, me) = players[0];
        for (var i = 0; i < blobs; i++) await SaveBlob(owner, me, $"own{i}", new string('v', Quarter));
        var (reader, _) = Client.Player();
        string Ids(IEnumerable<long> ids) => string.Join(",", ids.Select(p => $"\"{p}\""));

        var (byName, _) = await Client.Send(HttpMethod.Post, "storage/v1/app/42/blob/b/users/get", $$"""{"payload":{"ids":[{{Ids(players.Select(p => p.Player))}}]} }""", reader);
        // The owner's id is repeated once per blob name, so both lists have the same length: three
        // blobs send the id three times beside own0, own1 and own2.
        var (byIds, _) = await Client.Send(HttpMethod.Post, "storage/v1/app/42/blobs/users/get?delete-on-get=true",
            $$"""{"payload":{"ids":[{{Ids(players.Select(_ => me))}}],"blob-names":[{{string.Join(",", players.Select((_, i) => $"\"own{i}\""))}}]} }""", owner);

        Assert.Equal((expected, expected), (byName, byIds));
        // After a 200 the blobs were handed over and none is left. After a 413 all four must still
        // be there, or the owner would lose values that no reply ever carried. The blob named "b"
        // does not match the pattern and is not counted.
        Assert.Equal(expected == HttpStatusCode.OK ? 0 : blobs, Server.PlayerServices.Store.Scalar("SELECT COUNT(*) FROM blobs WHERE name LIKE 'own%'"));
    }

    // One value alone is served whatever its size: it came in one request.
    [Fact]
    public async Task OneBlobLargerThanTheCap_StillReads()
    {
        var (token, player) = Client.Player();
        // The letter takes one byte in UTF-8, so the value alone is one byte over the cap before
        // any JSON is put around it.
        var value = new string('v', (int)ReplyBounds.MaxBytes + 1);
        await SaveBlob(token, player, "b", value);

        var (status, body) = await Client.Send(HttpMethod.Get, $"storage/v1/app/42/blob/b/user/{player}", null, token);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(value.Length, body.GetProperty("data").GetProperty("b").GetProperty($"{player}").GetProperty("data").GetProperty("blob").GetString()!.Length);
    }

    [Fact]
    public async Task AProfileBatch_PastTheReplyCapOrThePage_Is413()
    {
        var players = Enumerable.Range(0, 4).Select(_ => Client.Player()).ToList();
        foreach (var (token, player) in players)
        {
            await Client.Send(HttpMethod.Put, $"playerprofile/v1/app/42/player/{player}", $$"""{"profile_name":"big","metadata":{"m":"{{new string('m', Quarter)}}"} }""", token);
        }

        var (reader, _) = Client.Player();
        // Ids travel as JSON strings, not numbers, so each one is quoted here.
        string Ids(IEnumerable<long> ids) => $$"""{"ids":[{{string.Join(",", ids.Select(i => $"\"{i}\""))}}]}""";

        var (three, _) = await Client.Send(HttpMethod.Post, "playerprofile/v1/app/42/players/batchget", Ids(players.Take(3).Select(p => p.Player)), reader);
        var (four, _) = await Client.Send(HttpMethod.Post, "playerprofile/v1/app/42/players/batchget", Ids(players.Select(p => p.Player)), reader);
        // One id more than a page allows. The numbers are simply counted up from 1, not taken from
        // the players made above.
        var (many, _) = await Client.Send(HttpMethod.Post, "playerprofile/v1/app/42/players/batchget", Ids(Enumerable.Range(1, ReplyBounds.MaxPage + 1).Select(i => (long)i)), reader);
        // Four profiles match "big". Skipping one leaves three, which fit under the cap; the next
        // call asks for all four from offset 0 and goes over it.
        var (page, _) = await Client.Send(HttpMethod.Post, "playerprofile/v1/app/42/players/search", """{"params":{"profile_name":"big","offset":1,"limit":3}}""", reader);
        var (pastPage, _) = await Client.Send(HttpMethod.Post, "playerprofile/v1/app/42/players/search", """{"params":{"profile_name":"big","offset":0,"limit":4}}""", reader);
        var (tooMany, _) = await Client.Send(HttpMethod.Post, "playerprofile/v1/app/42/players/search",
            $$"""{"params":{"offset":0,"limit":{{ReplyBounds.MaxPage + 1}} } }""", reader);

        // Both arrays follow the order of the calls above, so a new call needs its status at the
        // same place in each.
        Assert.Equal(
            new[] { HttpStatusCode.OK, HttpStatusCode.RequestEntityTooLarge, HttpStatusCode.RequestEntityTooLarge, HttpStatusCode.OK, HttpStatusCode.RequestEntityTooLarge, HttpStatusCode.RequestEntityTooLarge },
            new[] { three, four, many, page, pastPage, tooMany });
    }

    // Pages follow one another by "next" until the last, which has none; every document comes once, in id order.
    [Theory]
    [InlineData("""{"queryId":"match_all","params":{"after":"{after}"}}""", 7)]
    [InlineData("""{"queryId":"term","params":{"field":"kind","value":"big","after":"{after}"}}""", 4)]
    public async Task ASearch_PastTheReplyCap_AnswersPagesWithNext(string query, int expected)
    {
        var (token, _) = Client.Player();
        await Client.Send(HttpMethod.Put, "finder/app/42/index/i", """{"settingsId":"s"}""", token);
        // Even numbers become "big", so d0, d2, d4 and d6 match the term query, which gives its 4,
        // and all seven match match_all. Seven texts of a Quarter each exceed what the size check
        // below lets one page hold, so the match_all row has to follow "next" at least once.
        for (var i = 0; i < 7; i++)
        {
            var kind = i % 2 == 0 ? "big" : "other";
            await Client.Send(HttpMethod.Put, $"finder/app/42/index/i/id/d{i}", $$"""{"kind":"{{kind}}","text":"{{new string('t', Quarter)}}"}""", token);
        }

        var found = new List<string>();
        var after = "";
        // The bound ends the test even if the server keeps sending a "next"; seven documents need
        // at most seven pages that each hold one.
        for (var pages = 0; pages < 10; pages++)
        {
            var (status, body) = await Client.Send(HttpMethod.Post, "finder/app/42/index/i/search", query.Replace("{after}", after), token);
            Assert.Equal(HttpStatusCode.OK, status);
            var data = body.GetProperty("data");
            // A page may run past the cap, but by less than one document's text.
            Assert.True(data.GetRawText().Length < ReplyBounds.MaxBytes + Quarter);
            found.AddRange(data.GetProperty("hits").EnumerateArray().Select(h => h.GetProperty("id").GetString()!));
            if (!data.TryGetProperty("next", out var next)) break;
            after = next.GetString()!;
        }

        // Comparing whole sequences catches a document that is missing, repeated between two pages
        // or out of order. With 4 expected, the filter keeps the even numbers: d0, d2, d4, d6.
        Assert.Equal(Enumerable.Range(0, 7).Where(i => expected == 7 || i % 2 == 0).Select(i => $"d{i}"), found);
    }

    [Fact]
    public async Task ASearchOfManySmallDocuments_HoldsAtMostAPage()
    {
        var (token, _) = Client.Player();
        await Client.Send(HttpMethod.Put, "finder/app/42/index/i", """{"settingsId":"s"}""", token);
        // The rows are written with SQL in one atomic step instead of one request each. The lambda
        // returns 0 only because Atomically takes a function with a result.
        Server.PlayerServices.Store.Atomically(() =>
        {
            // Padding to four digits makes the text order of the ids equal to their number order;
            // without it d10 would sort before d2 and the expected "next" would be wrong.
            for (var i = 0; i < ReplyBounds.MaxPage + 5; i++) Server.PlayerServices.Store.Execute("INSERT INTO search_documents VALUES ('42', 'i', $id, 1, '{}')", ("$id", $"d{i:D4}"));
            return 0;
        });

        var (_, first) = await Client.Send(HttpMethod.Post, "finder/app/42/index/i/search", """{"queryId":"match_all"}""", token);
        var next = first.GetProperty("data").GetProperty("next").GetString();
        var (_, second) = await Client.Send(HttpMethod.Post, "finder/app/42/index/i/search", $$"""{"queryId":"match_all","params":{"after":"{{next}}"} }""", token);

        // The total counts the hits of this page, not all matches: MaxPage + 5 documents are
        // stored, yet it says MaxPage.
        Assert.Equal(ReplyBounds.MaxPage, first.GetProperty("data").GetProperty("total").GetInt32());
        // The "next" value is the id of the last document on the page, and "after" leaves that id
        // itself out. Numbering starts at 0, so a full page ends at MaxPage - 1 and exactly five
        // documents remain for the second call.
        Assert.Equal($"d{ReplyBounds.MaxPage - 1:D4}", next);
        Assert.Equal(5, second.GetProperty("data").GetProperty("hits").GetArrayLength());
        Assert.False(second.GetProperty("data").TryGetProperty("next", out _));
    }

    /// <summary>
    /// Here pageSize counts conversations and size limits the subscribers listed for each, and each
    /// has its own upper bound. The fourth row stays within both, but its four conversations carry
    /// a Quarter of metadata each and so pass the byte cap. The last row takes three of the four
    /// conversations and two subscribers of each.
    /// </summary>
    [Theory]
    [InlineData("""{"filters":{"pageNumber":0,"pageSize":101,"size":50}}""", HttpStatusCode.RequestEntityTooLarge)]
    [InlineData("""{"filters":{"pageNumber":0,"pageSize":10,"size":101}}""", HttpStatusCode.RequestEntityTooLarge)]
    [InlineData("""{"filters":{"pageNumber":-1,"pageSize":10,"size":50}}""", HttpStatusCode.BadRequest)]
    [InlineData("""{"filters":{"pageNumber":0,"pageSize":4,"size":50}}""", HttpStatusCode.RequestEntityTooLarge)]
    [InlineData("""{"filters":{"pageNumber":0,"pageSize":3,"size":2}}""", HttpStatusCode.OK)]
    public async Task TheSubscribedList_PastItsPageOrTheReplyCap_Is413(string body, HttpStatusCode expected)
    {
        var (token, _) = Client.Player();
        // Five further subscribers per conversation make sure that a size of 2 really cuts the
        // list.
        var others = string.Join(",", Enumerable.Range(0, 5).Select(_ => $"\"{Client.Player().Player}\""));
        for (var i = 0; i < 4; i++)
        {
            await Conversations.Post("create", $$"""{"id":"c{{i}}","subscribers":[{{others}}],"meta":{"m":"{{new string('m', Quarter)}}"} }""", token);
        }

        var (status, reply) = await Conversations.Post("getSubscribedConversations", body, token);

        Assert.Equal(expected, status);
        // A refused row has no list to look at, so its status is the whole check.
        if (status != HttpStatusCode.OK) return;
        Assert.Equal(3, reply.GetProperty("info").GetArrayLength());
        Assert.All(reply.GetProperty("info").EnumerateArray(), c => Assert.Equal(2, c.GetProperty("subscribers").GetArrayLength()));
    }

    /// <summary>
    /// The unlimited read of "c" takes in all four messages and goes over. A limit of 3 stops
    /// before the huge last one, and a begin of 4 leaves out the first three, so their size is not
    /// added to it. A negative limit is a bad request, while one above the page size is a 413.
    /// </summary>
    [Theory]
    [InlineData("""{"ids":["c"],"filters":{"attrs":["messages"]}}""", HttpStatusCode.RequestEntityTooLarge)]
    [InlineData("""{"ids":["c"],"filters":{"attrs":["messages"],"range":{"limit":3}}}""", HttpStatusCode.OK)]
    [InlineData("""{"ids":"c","filters":{"attrs":["messages"],"range":{"begin":4}}}""", HttpStatusCode.OK)]
    [InlineData("""{"ids":["c"],"filters":{"attrs":["messages"],"range":{"limit":-1}}}""", HttpStatusCode.BadRequest)]
    [InlineData("""{"ids":["c"],"filters":{"attrs":["messages"],"range":{"limit":101}}}""", HttpStatusCode.RequestEntityTooLarge)]
    [InlineData("""{"ids":["big","c"]}""", HttpStatusCode.RequestEntityTooLarge)]
    [InlineData("""{"ids":["big"]}""", HttpStatusCode.OK)]
    public async Task AConversationRead_PastItsPageOrTheReplyCap_Is413(string body, HttpStatusCode expected)
    {
        var (token, _) = Client.Player();
        // The metadata of "big" is three Quarters and that of "c" is two. Each fits alone, but
        // together they make five, which is why asking for both ids is refused and asking for
        // "big" is not.
        await Conversations.Post("create", $$"""{"id":"big","meta":{"m":"{{new string('m', 3 * Quarter)}}"} }""", token);
        await Conversations.Post("create", $$"""{"id":"c","meta":{"m":"{{new string('m', 2 * Quarter)}}"} }""", token);
        // Three messages just within the cap, and a fourth one alone larger than it.
        for (var i = 0; i < 3; i++) await Conversations.Post("message", $$"""{"id":"c","text":"{{new string('t', Quarter - 4096)}}"}""", token);
        await Conversations.Post("message", $$"""{"id":"c","text":"{{new string('t', (int)ReplyBounds.MaxBytes + 1)}}"}""", token);

        var (status, _) = await Conversations.Post("get", body, token);

        Assert.Equal(expected, status);
    }

    [Fact]
    public async Task AConversationGet_OfMoreThanAPageOfIds_Is413()
    {
        var (token, _) = Client.Player();

        // None of these conversations exists, so there is no stored data to add up and the number
        // of ids alone must bring the 413.
        var (status, _) = await Conversations.Post("get", $$"""{"ids":[{{string.Join(",", Enumerable.Range(0, ReplyBounds.MaxPage + 1).Select(i => $"\"c{i}\""))}}]}""", token);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
    }

    // Anyone may invite a player, so a stranger's invitations with long conversation ids could swell the invited player's list.
    [Theory]
    [InlineData(3, HttpStatusCode.OK)]
    [InlineData(4, HttpStatusCode.RequestEntityTooLarge)]
    public async Task APendingInviteList_PastTheReplyCap_Is413(int invites, HttpStatusCode expected)
    {
        var (stranger, _) = Client.Player();
        var (victim, player) = Client.Player();
        for (var i = 0; i < invites; i++)
        {
            // The leading digit keeps the ids distinct, and the rest makes each one slightly
            // longer than a quarter of the cap. The id is part of both the incoming and the
            // outgoing list, so both grow past the cap at the fourth invitation.
            var id = i + new string('c', Quarter);
            await Conversations.Post("create", $$"""{"id":"{{id}}"}""", stranger);
            // Each invitation has to succeed, otherwise a list left short by a failed one could
            // pass for one within the cap.
            Assert.Equal(HttpStatusCode.OK, (await Conversations.Post("invite", $$"""{"id":"{{id}}","wids":["{{player}}"]}""", stranger)).Status);
        }

        var (incoming, _) = await Conversations.Post("getIncomingPendingInvites", "{}", victim);
        var (outgoing, _) = await Conversations.Post("getOutgoingPendingInvites", "{}", stranger);

        Assert.Equal((expected, expected), (incoming, outgoing));
    }

    // Each entry of the list counts as 32 bytes.
    [Theory]
    [InlineData(ReplyBounds.MaxBytes / 32, HttpStatusCode.OK)]
    [InlineData((ReplyBounds.MaxBytes / 32) + 1, HttpStatusCode.RequestEntityTooLarge)]
    public async Task AnIgnoreList_PastTheReplyCap_Is413(long ignored, HttpStatusCode expected)
    {
        var (token, player) = Client.Player();
        // The recursive query counts from 1 to $count and stores each number as an ignored player,
        // which spares one request per entry. MaxBytes / 32 entries of 32 bytes do not exceed the
        // cap and pass; one more does.
        Server.Conversations.Store.Execute(
            "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < $count) INSERT INTO ignored SELECT '42', $player, i, 0 FROM n",
            ("$count", ignored), ("$player", player));

        var (status, _) = await Conversations.Post("acknowledgeUsers", """{"offensiveWIDs":"0"}""", token);

        Assert.Equal(expected, status);
    }

    // Each subscriber counts as 32 bytes: one conversation's list of them came in many requests, so it is bounded too.
    [Theory]
    [InlineData(ReplyBounds.MaxBytes / 32, """{"ids":"c"}""", HttpStatusCode.OK)]
    [InlineData((ReplyBounds.MaxBytes / 32) + 1, """{"ids":"c"}""", HttpStatusCode.RequestEntityTooLarge)]
    [InlineData((ReplyBounds.MaxBytes / 32) + 1, """{"ids":["c"]}""", HttpStatusCode.RequestEntityTooLarge)]
    [InlineData((ReplyBounds.MaxBytes / 64) + 1, """{"ids":"c","filters":{"attrs":["unread"]}}""", HttpStatusCode.RequestEntityTooLarge)]
    public async Task OneConversationGet_PastTheReplyCapInSubscribers_Is413(long subscribers, string body, HttpStatusCode expected)
    {
        var (token, _) = Client.Player();
        await Conversations.Post("create", """{"id":"c"}""", token);
        // The creator is already subscribed, so one row fewer is inserted to reach the wanted
        // count. Negative numbers keep the made-up subscribers apart from real player ids. The row
        // asking for "unread" is refused at little more than half the count, because there each
        // subscriber weighs 64 bytes instead of 32.
        Server.Conversations.Store.Execute(
            "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < $count) INSERT INTO subscribers (app, conv, player, since) SELECT '42', 'c', -i, 0 FROM n",
            ("$count", subscribers - 1));

        var (status, _) = await Conversations.Post("get", body, token);

        Assert.Equal(expected, status);
    }

    private async Task SaveBlob(string token, long player, string name, string value)
    {
        // The value is pasted into the JSON unescaped, so it must hold no quotes or backslashes;
        // callers pass one repeated letter. The space between the last two braces is needed, since
        // two closing braces together would end an interpolation in this kind of string. The
        // status is checked so that a failed setup does not show up as a wrong result later.
        var (status, _) = await Client.Send(HttpMethod.Post, $"storage/v1/app/42/blob/{name}/user/{player}", $$"""{"payload":{"ttl":0,"value":"{{value}}"} }""", token);
        Assert.Equal(HttpStatusCode.OK, status);
    }
}
