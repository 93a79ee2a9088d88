/*
 * Drives the conversation routes with lists at and just past their caps, and with conversations,
 * unread counts and ignore lists filled to their limits. The route tests take the routes from
 * RouteTable and the lists from ConversationCaps, so a route added to the table is tried without a
 * change here. Body builds one request that fits any of those routes, and rows too many to make by
 * calls are inserted straight into the store. Tests of refused calls take the Holdings fingerprint
 * after their setup and compare it after the call, to show that nothing was written.
 */
using System.Globalization;
using System.Net;
using LocalBackend.Access;
using LocalBackend.Conversation;
using LocalBackend.Identity;

namespace LocalBackend.Tests.Conversation;

/// <summary>Every list a conversation call names, on every conversation route, is capped before the call touches the store.</summary>
public sealed class ConversationCapsTests : BackendOnDisk
{
    private const string App = "42";
    private const string InternalKey = "trusted-caller";

    private readonly ConversationClient _client;
    private readonly StoredInstall _caller;
    /// <summary>
    /// One account more than MaxPlayersNamed, so that Body can name a different real player for
    /// each entry even in a list one past its cap. The caller is a separate account and not among
    /// them.
    /// </summary>
    private readonly List<long> _players;

    public ConversationCapsTests()
        : base("conversation-caps")
    {
        // The server and the client get the same key; a call sent with a null token is then
        // accepted as the internal caller.
        Server.InternalCallerKey = InternalKey;
        _client = new ConversationClient(() => Server, App, InternalKey);
        _caller = Server.IdentityStore.CreateAccount(App, null);
        _players = Enumerable.Range(0, ConversationCaps.MaxPlayersNamed + 1).Select(_ => Server.IdentityStore.CreateAccount(App, null).PlayerId).ToList();
    }

    /// <summary>The operation of every conversation route of the table, and whether only the internal caller calls it.</summary>
    public static IEnumerable<(string Name, bool Internal)> Operations =>
        RouteTable.All.Where(r => r.Area == RouteTable.Conversations)
            .Select(r => (r.Pattern[ConversationEndpoints.Prefix.Length..], (r.Callers & ~Callers.InternalKey) == Callers.Nobody));

    /// <summary>Every capped list by name, with the cap it is expected to hold.</summary>
    public static TheoryData<string, int> Caps => new()
    {
        { "subscribers", 100 },
        { "permissions", 100 },
        { "wids", 100 },
        { "offensiveWIDs", 100 },
        { "ids", 100 },
        { "filters.wids", 100 },
        { "filters.attrs", 16 },
        { "categoryCodes", 8 },
    };

    protected override void Dispose(bool disposing)
    {
        _client.Dispose();
        base.Dispose(disposing);
    }

    [Theory]
    [MemberData(nameof(Caps))]
    public async Task AListOnePastItsCap_Answers413OnEveryRoute_AndWritesNothing(string name, int cap)
    {
        var list = ConversationCaps.Lists.Single(l => l.Name == name);
        // The cap is written out in the test data as well, so changing it in ConversationCaps
        // alone fails here instead of quietly moving the limit under test.
        Assert.Equal(cap, list.Cap);
        await _client.Post("create", $$"""{"id":"c","subscribers":["{{_players[0]}}"]}""", _caller.Token);
        // Taken after the create, so that conversation "c" is part of both fingerprints and only
        // the refused calls could make them differ.
        var before = Holdings();

        // A route must refuse the long list even if it has no use for a list of that name: the
        // loop sends the same list to each operation and expects 413 from all of them.
        foreach (var operation in Operations)
        {
            var response = await _client.Send(operation.Name, Body(list, list.Cap + 1, operation.Internal), operation.Internal ? null : _caller.Token);

            Assert.True(response.StatusCode == HttpStatusCode.RequestEntityTooLarge, $"{operation} with {list.Cap + 1} in \"{name}\" answered {(int)response.StatusCode}");
            Assert.Equal("conversation.error.badInput", response.Headers.GetValues("ERROR-CATEGORY").Single());
        }

        // One comparison after the loop covers all the routes: a write by any of them would still
        // show here, unless a later call undid it.
        Assert.Equal(before, Holdings());
    }

    [Theory]
    [MemberData(nameof(Caps))]
    public async Task AListAtItsCap_IsTakenOnEveryRoute(string name, int cap)
    {
        var list = ConversationCaps.Lists.Single(l => l.Name == name);
        Assert.Equal(cap, list.Cap);
        await _client.Post("create", $$"""{"id":"c","subscribers":["{{_players[0]}}"]}""", _caller.Token);

        foreach (var operation in Operations)
        {
            var (status, _) = await _client.Post(operation.Name, Body(list, list.Cap, operation.Internal), operation.Internal ? null : _caller.Token);

            // Only 413 and server errors fail here. The shared body does not suit every route, so
            // an ordinary refusal such as 400 is accepted: it shows that the list got past its
            // cap.
            Assert.True(status != HttpStatusCode.RequestEntityTooLarge && (int)status < 500, $"{operation} with {list.Cap} in \"{name}\" answered {(int)status}");
        }

        // The loop has already used "c", so the create below swaps in the id "full" to avoid the
        // existing-object conflict.
        if (name == "subscribers")
        {
            // A create of the heaviest kind the caps take is served whole.
            var (status, created) = await _client.Post("create", Body(list, list.Cap, false).Replace("\"id\":\"c\"", "\"id\":\"full\""), _caller.Token);
            Assert.Equal(HttpStatusCode.OK, status);
            // The creator becomes a member besides those named: 100 subscribers in the call make
            // 101 in the answer.
            Assert.Equal(list.Cap + 1, created.GetProperty("subscribers").EnumerateObject().Count());
        }
    }

    /// <summary>
    /// In create and invite a player with an account comes before the stranger, so a call that
    /// wrote entries while still checking them would leave the first one behind and change the
    /// fingerprint.
    /// </summary>
    [Theory]
    [InlineData("create", """{"id":"new","subscribers":["{player}","{stranger}"]}""")]
    [InlineData("join", """{"id":"new","subscribers":["{stranger}"]}""")]
    [InlineData("invite", """{"id":"c","wids":["{player}","{stranger}"]}""")]
    public async Task ACallMakingAMemberOrInviteeOfAPlayerWithoutAnAccount_IsRefused_AndWritesNothing(string operation, string body)
    {
        await _client.Post("create", """{"id":"c"}""", _caller.Token);
        var before = Holdings();
        // An id 1000 above the highest of the named accounts, so it belongs to none of them.
        var stranger = _players.Max() + 1000;

        var response = await _client.Send(operation, body.Replace("{player}", Text(_players[0])).Replace("{stranger}", Text(stranger)), _caller.Token);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The message must hold the stranger's id, which ties the refusal to that player and not
        // to some other fault in the body.
        Assert.Contains(Text(stranger), response.Headers.GetValues("ERROR-MESSAGE").Single(), StringComparison.Ordinal);
        Assert.Equal(before, Holdings());
    }

    [Theory]
    [InlineData("join", """{"id":"c"}""")]
    [InlineData("subscribe", """{"id":"c"}""")]
    [InlineData("accept", """{"id":"c"}""")]
    public async Task AConversationHoldingItsMostMembers_TakesNoMore_AndWritesNothing(string operation, string body)
    {
        var newcomer = Server.IdentityStore.CreateAccount(App, null);
        await _client.Post("create", $$"""{"id":"c","subscribers":["{{_players[0]}}"]}""", _caller.Token);
        // Accept needs a pending invitation. It is made before the conversation is filled, and it
        // adds no member itself.
        Assert.Equal(HttpStatusCode.OK, (await _client.Post("invite", $$"""{"id":"c","wids":["{{newcomer.PlayerId}}"]}""", _caller.Token)).Status);
        // The creator and the first player already make two members, so MaxSubscribers - 2 more
        // fill the conversation exactly and the newcomer would be one too many. The added members
        // have the ids -1, -2 and so on, which keeps them apart from the real players.
        Members("c", ConversationCaps.MaxSubscribers - 2);
        // The invitation is in this fingerprint, so an accept that used it up before being refused
        // would show.
        var before = Holdings();

        var response = await _client.Send(operation, body, newcomer.Token);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("the most one holds", response.Headers.GetValues("ERROR-MESSAGE").Single(), StringComparison.Ordinal);
        Assert.Equal(before, Holdings());
    }

    [Fact]
    public async Task AnUnreadCount_StopsAtItsCap()
    {
        var writer = Server.IdentityStore.CreateAccount(App, null);
        await _client.Post("create", $$"""{"id":"c","subscribers":["{{writer.PlayerId}}"]}""", _caller.Token);
        // The loop includes its upper limit and so sends MaxUnreadCounted + 1 messages, one more
        // than the count may show.
        for (var i = 0; i <= ConversationCaps.MaxUnreadCounted; i++) await _client.Post("message", """{"id":"c","text":"t"}""", writer.Token);

        var (status, conversation) = await _client.Post("get", """{"ids":"c","filters":{"attrs":["unread"]}}""", _caller.Token);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(ConversationCaps.MaxUnreadCounted, conversation.GetProperty("unread").GetProperty(Text(_caller.PlayerId)).GetInt32());
        // A writer's own messages are not unread to the writer, though the writer never called
        // markRead.
        Assert.Equal(0, conversation.GetProperty("unread").GetProperty(Text(writer.PlayerId)).GetInt32());
        // The conversation listing reports the unread count under another name, and it must stop
        // at the same cap.
        var (_, listed) = await _client.Post("getSubscribedConversations", """{"filters":{"pageNumber":0,"pageSize":10,"size":50}}""", _caller.Token);
        Assert.Equal(ConversationCaps.MaxUnreadCounted, listed.GetProperty("info")[0].GetProperty("unreadMsgCount").GetInt32());
    }

    /// <summary>
    /// Both conversations together have more members than one may hold, so counting unread messages
    /// for them is refused. Naming "a" twice counts its members once, and without the "unread"
    /// attribute there is nothing to count, so those two reads are served.
    /// </summary>
    [Theory]
    [InlineData("""{"ids":["a","b"],"filters":{"attrs":["unread"]}}""", HttpStatusCode.RequestEntityTooLarge)]
    [InlineData("""{"ids":["a","a"],"filters":{"attrs":["unread"]}}""", HttpStatusCode.OK)]
    [InlineData("""{"ids":["a","b"]}""", HttpStatusCode.OK)]
    public async Task AReadCountingUnreadMessagesForMoreMembersThanOneConversationHolds_Is413(string body, HttpStatusCode expected)
    {
        foreach (var id in new[] { "a", "b" })
        {
            await _client.Post("create", $$"""{"id":"{{id}}"}""", _caller.Token);
            // Each conversation has its creator plus half of MaxSubscribers. For a limit of 10
            // that is 6 members each: 12 for "a" and "b" together, past the limit, but only 6 for
            // "a" named twice.
            Members(id, ConversationCaps.MaxSubscribers / 2);
        }

        var (status, _) = await _client.Post("get", body, _caller.Token);

        Assert.Equal(expected, status);
    }

    /// <summary>
    /// The list starts one short of its cap. One new player fills it and is taken, two would
    /// overfill it and are refused; players already on it take no room, so naming two of them again
    /// succeeds and naming one beside two new ones changes nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 0, HttpStatusCode.OK)]
    [InlineData(0, 2, HttpStatusCode.OK)]
    [InlineData(2, 0, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(2, 1, HttpStatusCode.RequestEntityTooLarge)]
    public async Task AnIgnoreList_HoldsAtMostItsCap_AndACallPastItWritesNothing(int added, int again, HttpStatusCode expected)
    {
        // One short of the cap, two of them named players the call may name again.
        Server.Conversations.Store.Execute("""
            WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < $count)
            INSERT INTO ignored SELECT $app, $player, -i, i FROM n UNION ALL SELECT $app, $player, $first, 0 UNION ALL SELECT $app, $player, $second, 0
            """, ("$count", ConversationCaps.MaxIgnored - 3), ("$app", App), ("$player", _caller.PlayerId), ("$first", _players[0]), ("$second", _players[1]));
        // The insert above puts in MaxIgnored - 3 made-up targets with negative ids and the first
        // two players, MaxIgnored - 1 in all.
        var before = Holdings();
        // The first two players are the ones already ignored, so the repeated names come from
        // there and the new names from the third player on.
        var named = _players.Take(again).Concat(_players.Skip(2).Take(added)).Select(p => "\"" + Text(p) + "\"");

        var response = await _client.Send("ignoreUsers", "{\"offensiveWIDs\":[" + string.Join(",", named) + "]}", _caller.Token);

        Assert.Equal(expected, response.StatusCode);
        if (expected != HttpStatusCode.OK) Assert.Equal(before, Holdings());
        var (_, listed) = await _client.Post("acknowledgeUsers", """{"offensiveWIDs":"0"}""", _caller.Token);
        // Only new players of an accepted call raise the number. With one added it is MaxIgnored -
        // 1 + 1, the cap itself; after a repeat or a refusal it stays at MaxIgnored - 1.
        Assert.Equal(ConversationCaps.MaxIgnored - 1 + (expected == HttpStatusCode.OK ? added : 0), listed.GetProperty(Text(_caller.PlayerId)).EnumerateObject().Count());
    }

    /// <summary>Adds <paramref name="count"/> members without accounts to the conversation, straight into the store.</summary>
    private void Members(string id, int count) =>
        Server.Conversations.Store.Execute("""
            WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < $count)
            INSERT INTO subscribers (app, conv, player, since) SELECT $app, $conv, -i, 0 FROM n
            """, ("$count", count), ("$app", App), ("$conv", id));

    /// <summary>A body naming <paramref name="count"/> entries in the list, and conversation "c" where an id goes.</summary>
    private string Body(ConversationCaps.NamedList list, int count, bool asInternal)
    {
        // The internal caller has no session to tell which player acts, so its body names one in
        // "wid".
        var actor = asInternal ? $"\"wid\":\"{_caller.PlayerId}\"," : "";
        // Entries differ from one another in every case, so the count sent is also the count of
        // distinct ones. For the lists of players, count may not exceed the number of accounts in
        // _players.
        var entries = Enumerable.Range(0, count).Select(i => list.Name switch
        {
            "permissions" => $"\"{_players[i]}\":{{\"revoke\":true}}",
            "ids" => $"\"c{i}\"",
            "filters.attrs" => $"\"a{i}\"",
            "categoryCodes" => Text(i),
            _ => $"\"{_players[i]}\"",
        });
        // Permissions are an object keyed by player id, the other lists are arrays.
        var value = list.Name == "permissions" ? "{" + string.Join(",", entries) + "}" : "[" + string.Join(",", entries) + "]";
        // A path of one name puts the list at the top of the body, and a path of two puts it
        // inside an object: "filters" and "wids" give "filters":{"wids":[...]}. The space before
        // the last brace keeps the closing braces from running together, which a $$ string does
        // not allow.
        return list.Path.Length == 1
            ? $$"""{{{actor}}"id":"c","messageID":1,"{{list.Path[0]}}":{{value}} }"""
            : $$"""{{{actor}}"id":"c","messageID":1,"{{list.Path[0]}}":{"{{list.Path[1]}}":{{value}}} }""";
    }

    /// <summary>
    /// A fingerprint of the stored rows. The leading letter keeps rows of different tables apart,
    /// and the sort makes equal contents give equal text whatever order the rows were stored in.
    /// Message rows are not part of it.
    /// </summary>
    private string Holdings() =>
        string.Join("|", Server.Conversations.Store.Rows("""
            SELECT 'c', id, meta FROM conversations UNION ALL SELECT 's', conv, player FROM subscribers UNION ALL
            SELECT 'o', target, kind FROM moderation UNION ALL SELECT 'i', conv, receiver FROM invites UNION ALL
            SELECT 'g', player, target FROM ignored UNION ALL SELECT 'r', conv, player FROM moderators ORDER BY 1, 2, 3
            """, r => r.GetString(0) + r.GetValue(1) + r.GetValue(2)));

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
