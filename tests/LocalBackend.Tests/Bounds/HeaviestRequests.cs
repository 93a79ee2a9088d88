using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using LocalBackend.Access;
using LocalBackend.Conversation;
using LocalBackend.Realtime;

namespace LocalBackend.Tests.Bounds;

/// <summary>
/// The heaviest request one player may send to each area of a running backend (past the caps where the caps once
/// let it through, and the largest they take), beside another player's small call to the same area, and how long
/// the small calls waited. The benchmarks link this file, so both measure the same requests.
/// </summary>
public sealed class HeaviestRequests : IDisposable
{
    public const string Storage = "storage", Profiles = "profiles", Leaderboards = "leaderboards", Search = "search",
        Conversations = "conversations", Payments = "payments", Identity = "identity", Publish = "realtime publish";

    public static readonly string[] Areas = [Storage, Profiles, Leaderboards, Search, Conversations, Payments, Identity, Publish];

    // Blobs and documents as large as one request may store, and many of them: together far past any reply's cap
    // (40 blobs of 8 MiB once built a 319 MiB reply inside the store's transaction).
    private const int Large = 8 * 1024 * 1024 - 4096;
    private const int LargeBlobs = 40;
    private const int LargeDocuments = 12;
    private const int ConversationCount = 30_000;
    private const int MessageLength = 40_000;
    private const string Password = "heavy-password";
    private const int ManyPlayers = 99_000;
    private const int UnreadMessages = 20_000;
    private const int IgnoredPastTheCap = 120_000;

    // The attributes the kit asks a conversation read for.
    private static readonly string[] Attributes = ["subscribers", "likes", "readers", "blockedUsers", "hiddenUsers", "messages", "unread", "meta", "creator", "translations", "lastMessage"];

    private readonly BackendServer _server;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(300) };
    private readonly (string Token, long Player) _heavy, _small, _ignorer;
    private readonly long[] _members;

    public HeaviestRequests(BackendServer server)
    {
        _server = server;
        _heavy = NewPlayer();
        _small = NewPlayer();
        _ignorer = NewPlayer();
        _members = Enumerable.Range(0, ConversationCaps.MaxPlayersNamed).Select(_ => NewPlayer().Player).ToArray();
    }

    public void Dispose() => _http.Dispose();

    /// <summary>Fills the area's store with what its heaviest request reads, and the small call's own data.</summary>
    public async Task Seed(string area)
    {
        var store = _server.PlayerServices.Store;
        var (heavy, small) = (_heavy.Player, _small.Player);
        switch (area)
        {
            case Storage:
                // The text is made inside SQLite: nothing of it passes through this process.
                store.Atomically(() =>
                {
                    for (var i = 0; i < LargeBlobs; i++)
                    {
                        store.Execute("INSERT INTO blobs VALUES ('42', 'blob', 'h', $player, replace(hex(zeroblob($half)), '0', 'v'), $cas)",
                            ("$player", 30_000_000_000 + i), ("$half", Large / 2), ("$cas", i + 1));
                    }

                    for (var i = 0; i < ReplyBounds.MaxPage; i++)
                    {
                        store.Execute("INSERT INTO blobs VALUES ('42', 'blob', 'm', $player, replace(hex(zeroblob($half)), '0', 'v'), $cas)",
                            ("$player", 31_000_000_000 + i), ("$half", ReplyBounds.MaxBytes / ReplyBounds.MaxPage / 2 - 64), ("$cas", 1000 + i));
                    }

                    return 0;
                });
                await Expect(HttpStatusCode.OK, Send(HttpMethod.Post, $"storage/v1/app/42/blob/s/user/{small}", """{"payload":{"ttl":0,"value":"v"}}""", _small.Token));
                break;
            case Profiles:
                store.Atomically(() =>
                {
                    for (var i = 0; i < 2 * ReplyBounds.MaxPage; i++)
                    {
                        // A batch of the first hundred is past the reply's cap; a page of the second hundred just within it.
                        var half = i < ReplyBounds.MaxPage ? 32 * 1024 : ReplyBounds.MaxBytes / ReplyBounds.MaxPage / 2 - 256;
                        store.Execute("""
                            INSERT INTO profiles VALUES ('42', $player, 'heavy', '{}', '{"m":"' || replace(hex(zeroblob($half)), '0', 'm') || '"}', 'c', 'u')
                            """, ("$player", 32_000_000_000 + i), ("$half", half));
                    }

                    return 0;
                });
                await Expect(HttpStatusCode.OK, Send(HttpMethod.Put, $"playerprofile/v1/app/42/player/{small}", """{"profile_name":"small"}""", _small.Token));
                break;
            case Leaderboards:
                store.Atomically(() =>
                {
                    for (var i = 0; i < 20_000; i++) store.Execute("INSERT INTO scores VALUES ('42', 'big', $player, $score, NULL, NULL)", ("$player", 33_000_000_000 + i), ("$score", i % 997));
                    for (var i = 0; i < 3000; i++) store.Execute("INSERT INTO scores VALUES ('42', $board, $player, 5, NULL, NULL)", ("$board", $"b{i}"), ("$player", heavy));
                    store.Execute("INSERT INTO scores VALUES ('42', 'big', $player, 500, NULL, NULL)", ("$player", heavy));
                    return 0;
                });
                break;
            case Search:
                await Expect(HttpStatusCode.OK, Send(HttpMethod.Put, "finder/app/42/index/heavy", """{"settingsId":"s"}""", _heavy.Token));
                await Expect(HttpStatusCode.OK, Send(HttpMethod.Put, "finder/app/42/index/small", """{"settingsId":"s"}""", _small.Token));
                await Expect(HttpStatusCode.OK, Send(HttpMethod.Put, "finder/app/42/index/small/id/d", """{"t":"v"}""", _small.Token));
                store.Atomically(() =>
                {
                    for (var i = 0; i < LargeDocuments; i++)
                    {
                        store.Execute("INSERT INTO search_documents VALUES ('42', 'heavy', $id, 1, '{\"t\":\"' || replace(hex(zeroblob($half)), '0', 'v') || '\"}')",
                            ("$id", $"l{i:D2}"), ("$half", Large / 2));
                    }

                    for (var i = 0; i < 2000; i++) store.Execute("INSERT INTO search_documents VALUES ('42', 'heavy', $id, 1, '{\"t\":\"w\"}')", ("$id", $"s{i:D4}"));
                    return 0;
                });
                break;
            case Conversations:
                var conversations = _server.Conversations.Store;
                conversations.Atomically(() =>
                {
                    for (var i = 0; i < ConversationCount; i++)
                    {
                        conversations.Execute("INSERT INTO conversations VALUES ('42', $id, $player, 'public', NULL, '{}', $at, $at)", ("$id", $"h{i}"), ("$player", heavy),
                            ("$at", (double)i));
                        conversations.Execute("INSERT INTO subscribers (app, conv, player, since) VALUES ('42', $id, $player, 0)", ("$id", $"h{i}"), ("$player", heavy));
                    }

                    // A conversation holding its most members, and many messages none of them has read.
                    conversations.Execute("INSERT INTO conversations VALUES ('42', 'full', $player, 'public', NULL, '{}', -2, -2)", ("$player", heavy));
                    conversations.Execute("""
                        WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < $count)
                        INSERT INTO subscribers (app, conv, player, since) SELECT '42', 'full', -i, 0 FROM n
                        """, ("$count", ConversationCaps.MaxSubscribers - 1));
                    conversations.Execute("INSERT INTO subscribers (app, conv, player, since) VALUES ('42', 'full', $player, 0)", ("$player", heavy));
                    conversations.Execute("""
                        WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < $count)
                        INSERT INTO messages SELECT '42', 'full', i, -1, 0, 'unread', '{}' FROM n
                        """, ("$count", UnreadMessages));
                    conversations.Execute("INSERT INTO message_numbers VALUES ('42', 'full', $count)", ("$count", UnreadMessages));

                    // An ignore list far past its cap, as an older build let a thousand calls fill it (of a player of its
                    // own, so the heavy player's list still takes the caps' heaviest body).
                    conversations.Execute("""
                        WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < $count)
                        INSERT INTO ignored SELECT '42', $player, 40000000000 + i, i FROM n
                        """, ("$count", IgnoredPastTheCap), ("$player", _ignorer.Player));

                    // A conversation whose hundred messages together come just within the reply's cap.
                    conversations.Execute("INSERT INTO conversations VALUES ('42', 'm', $player, 'public', NULL, '{}', -1, -1)", ("$player", heavy));
                    conversations.Execute("INSERT INTO subscribers (app, conv, player, since) VALUES ('42', 'm', $player, 0)", ("$player", heavy));
                    for (var i = 1; i <= ReplyBounds.MaxPage; i++)
                    {
                        conversations.Execute("INSERT INTO messages VALUES ('42', 'm', $id, $player, 0, replace(hex(zeroblob($half)), '0', 'w'), '{}')",
                            ("$id", i), ("$player", heavy), ("$half", MessageLength / 2));
                    }

                    return 0;
                });
                await Expect(HttpStatusCode.OK, Send(HttpMethod.Post, "conversation/create", """{"id":"small"}""", _small.Token));
                await Expect(HttpStatusCode.OK, Send(HttpMethod.Post, "conversation/create",
                    $$"""{"id":"heavy","subscribers":[{{Ids(_members)}}]}""", _heavy.Token));
                break;
            case Payments:
                _server.Payments.Store.Atomically(() =>
                {
                    for (var i = 0; i < 1000; i++)
                    {
                        _server.Payments.Store.Execute("INSERT INTO purchases (player, transaction_id, product_id, request_id, os, occurred_at, consumed) " +
                                                       "VALUES ($player, $id, 'gems', NULL, 'android', 0, 0)", ("$player", heavy), ("$id", $"t{i}"));
                    }

                    return 0;
                });
                break;
            case Publish:
                _server.InternalCallerKey ??= "heavy-internal-key";
                break;
            case Identity:
                await Expect(HttpStatusCode.OK, Send(HttpMethod.Post, "wis/v2/app/42/account/create",
                    $$"""{"login":{"type":"EMAIL_PASSWORD","id":"heavy@example.com","secret":"{{Password}}"} }""", null));
                break;
        }
    }

    /// <summary>
    /// The area's heaviest requests, one after the other: those past a cap answered (now 413, once 200), none with a
    /// 500; those within the caps served.
    /// </summary>
    public async Task Heavy(string area)
    {
        var heavy = _heavy.Player;
        switch (area)
        {
            case Storage:
                await Answered(Send(HttpMethod.Post, "storage/v1/app/42/blob/h/users/get",
                    $$"""{"payload":{"ids":[{{Ids(Enumerable.Range(0, LargeBlobs).Select(i => 30_000_000_000L + i))}}]} }""", _heavy.Token));
                await Expect(HttpStatusCode.OK, Send(HttpMethod.Post, "storage/v1/app/42/blob/m/users/get",
                    $$"""{"payload":{"ids":[{{Ids(Enumerable.Range(0, ReplyBounds.MaxPage).Select(i => 31_000_000_000L + i))}}]} }""", _heavy.Token));
                break;
            case Profiles:
                await Answered(Send(HttpMethod.Post, "playerprofile/v1/app/42/players/batchget",
                    $$"""{"ids":[{{Ids(Enumerable.Range(0, ReplyBounds.MaxPage).Select(i => 32_000_000_000L + i))}}]}""", _heavy.Token));
                await Expect(HttpStatusCode.OK, Send(HttpMethod.Post, "playerprofile/v1/app/42/players/search",
                    $$"""{"params":{"profile_name":"heavy","offset":{{ReplyBounds.MaxPage}},"limit":{{ReplyBounds.MaxPage}}} }""", _heavy.Token));
                break;
            case Leaderboards:
                await Expect(HttpStatusCode.OK, Send(HttpMethod.Get, $"leaderboards/v2/app/42/id/{heavy}?with_rank=true&details=true", null, _heavy.Token));
                await Expect(HttpStatusCode.OK, Send(HttpMethod.Get, "leaderboards/v2/app/42/leaderboard/big?rank=15000&before=49&after=50", null, _heavy.Token));
                break;
            case Search:
                await Expect(HttpStatusCode.OK, Send(HttpMethod.Post, "finder/app/42/index/heavy/search", """{"queryId":"match_all"}""", _heavy.Token));
                await Expect(HttpStatusCode.OK, Send(HttpMethod.Post, "finder/app/42/index/heavy/search", """{"queryId":"term","params":{"field":"t","value":"none"}}""", _heavy.Token));
                break;
            case Conversations:
                // Lists far past the caps (99,000 subscribers once held every other conversation call for seconds).
                var many = Ids(Enumerable.Range(0, ManyPlayers).Select(i => 40_000_000_000L + i));
                await Answered(Send(HttpMethod.Post, "conversation/create", $$"""{"subscribers":[{{many}}]}""", _heavy.Token));
                foreach (var (operation, key) in new[] { ("invite", "wids"), ("removePlayers", "wids"), ("ignoreUsers", "offensiveWIDs"), ("acknowledgeUsers", "offensiveWIDs") })
                {
                    await Answered(Send(HttpMethod.Post, "conversation/" + operation, $$"""{"id":"heavy","{{key}}":[{{many}}]}""", _heavy.Token));
                }

                // A conversation of the most members: every one's unread count, and a message pushed to all of them.
                await Expect(HttpStatusCode.OK, Send(HttpMethod.Post, "conversation/get", """{"ids":"full","filters":{"attrs":["subscribers","unread","messages"]}}""", _heavy.Token));
                await Expect(HttpStatusCode.OK, Send(HttpMethod.Post, "conversation/message", """{"id":"full","text":"to all"}""", _heavy.Token));
                await Expect(HttpStatusCode.OK, Send(HttpMethod.Post, "conversation/acknowledgeUsers", """{"offensiveWIDs":"0"}""", _ignorer.Token));

                // Every route's heaviest body the caps take: each list at its cap.
                foreach (var operation in ConversationOperations)
                {
                    await Send(HttpMethod.Post, "conversation/join", """{"id":"heavy"}""", _heavy.Token);
                    await Served(Send(HttpMethod.Post, "conversation/" + operation, AtTheCaps(operation), _heavy.Token));
                }

                await Answered(Send(HttpMethod.Post, "conversation/getSubscribedConversations", """{"filters":{"pageNumber":0,"pageSize":30000,"size":50}}""", _heavy.Token));
                await Expect(HttpStatusCode.OK, Send(HttpMethod.Post, "conversation/getSubscribedConversations",
                    $$"""{"filters":{"pageNumber":0,"pageSize":{{ReplyBounds.MaxPage}},"size":50} }""", _heavy.Token));
                await Expect(HttpStatusCode.OK, Send(HttpMethod.Post, "conversation/get",
                    $$"""{"ids":"m","filters":{"attrs":["messages","unread"],"range":{"limit":{{ReplyBounds.MaxPage}} } } }""", _heavy.Token));
                break;
            case Payments:
                await Expect(HttpStatusCode.RequestEntityTooLarge, Send(HttpMethod.Get, "iap/v3/transactions?page=1&per_page=100000", null, _heavy.Token));
                await Expect(HttpStatusCode.OK, Send(HttpMethod.Get, $"iap/v3/transactions?page=1&per_page={ReplyBounds.MaxPage}", null, _heavy.Token));
                break;
            case Publish:
                // Far past the cap, and at it: each player named is a pass over the open connections.
                await Answered(Internal("vroon/sendTessikMessage",
                    $$"""{"toWids":[{{Ids(Enumerable.Range(0, ManyPlayers).Select(i => 40_000_000_000L + i))}}],"serviceName":"t","msg":"m"}"""));
                await Expect(HttpStatusCode.OK, Internal("vroon/sendTessikMessage",
                    $$"""{"toWids":[{{Ids(_members.Take(VroonEndpoints.MaxPlayersPerCall))}}],"serviceName":"t","msg":"m"}"""));
                await Expect(HttpStatusCode.OK, Internal("vroon/publish-to-app", """{"type":"t","msg":"m"}"""));
                break;
            case Identity:
                await Expect(HttpStatusCode.OK, Send(HttpMethod.Post, "wis/v2/app/42/account/recover",
                    $$"""{"login":{"type":"EMAIL_PASSWORD","id":"heavy@example.com","secret":"{{Password}}"} }""", null));
                break;
        }
    }

    /// <summary>The operation of every conversation route.</summary>
    public static IReadOnlyList<string> ConversationOperations { get; } =
        RouteTable.All.Where(r => r.Area == RouteTable.Conversations).Select(r => r.Pattern[ConversationEndpoints.Prefix.Length..]).ToArray();

    /// <summary>
    /// A conversation call's body with every list of <see cref="ConversationCaps.Lists"/> at its cap, naming the heavy
    /// conversation and its members (a create names no id, so each makes a conversation of its own).
    /// </summary>
    public string AtTheCaps(string operation)
    {
        var body = new JsonObject();
        if (operation != "create") body["id"] = "heavy";
        body["text"] = "t";
        body["messageID"] = 1;
        body["language"] = "en";
        body["filters"] = new JsonObject { ["range"] = new JsonObject { ["limit"] = ReplyBounds.MaxPage } };
        foreach (var list in ConversationCaps.Lists)
        {
            var parent = list.Path.Length == 1 ? body : (JsonObject)body[list.Path[0]]!;
            parent[list.Path[^1]] = list.Name switch
            {
                "permissions" => new JsonObject(_members.Take(list.Cap).Select(p => KeyValuePair.Create(Text(p), (JsonNode?)new JsonObject { ["revoke"] = true }))),
                "ids" => new JsonArray(Enumerable.Range(0, list.Cap).Select(i => (JsonNode)(i == 0 ? "heavy" : $"h{i}")).ToArray()),
                "filters.attrs" => new JsonArray(Attributes.Concat(Enumerable.Range(0, list.Cap).Select(i => $"x{i}")).Take(list.Cap).Select(a => (JsonNode)a).ToArray()),
                "categoryCodes" => new JsonArray(Enumerable.Range(0, list.Cap).Select(i => (JsonNode)i).ToArray()),
                _ => new JsonArray(_members.Take(list.Cap).Select(p => (JsonNode)Text(p)).ToArray()),
            };
        }

        return body.ToJsonString();
    }

    /// <summary>Another player's small call to the same area.</summary>
    public Task Small(string area) => Expect(HttpStatusCode.OK, area switch
    {
        Storage => Send(HttpMethod.Get, $"storage/v1/app/42/blob/s/user/{_small.Player}", null, _small.Token),
        Profiles => Send(HttpMethod.Get, $"playerprofile/v1/app/42/player/{_small.Player}", null, _small.Token),
        Leaderboards => Send(HttpMethod.Put, $"leaderboards/v2/app/42/leaderboard/small/id/{_small.Player}", """{"score":1}""", _small.Token),
        Search => Send(HttpMethod.Get, "finder/app/42/index/small/id/d", null, _small.Token),
        Conversations => Send(HttpMethod.Post, "conversation/get", """{"ids":"small"}""", _small.Token),
        Payments => Send(HttpMethod.Get, "iap/v3/transactions/unconsumed", null, _small.Token),
        Publish => Internal("vroon/sendTessikMessage", $$"""{"toWids":["{{_small.Player}}"],"serviceName":"t","msg":"m"}"""),
        _ => Send(HttpMethod.Post, "wis/v2/app/42/account/create", "{}", null),
    });

    /// <summary>
    /// The waits of the small calls made back to back while the heavy requests run <paramref name="rounds"/> times,
    /// longest first, and how long the heavy rounds took in all.
    /// </summary>
    public async Task<(List<TimeSpan> Waits, TimeSpan Heavy)> Beside(string area, int rounds)
    {
        var clock = Stopwatch.StartNew();
        var heavy = Task.Run(async () =>
        {
            for (var i = 0; i < rounds; i++) await Heavy(area);
        });
        var waits = new List<TimeSpan>();
        while (!heavy.IsCompleted)
        {
            var started = clock.Elapsed;
            await Small(area);
            waits.Add(clock.Elapsed - started);
        }

        await heavy;
        return (waits.OrderDescending().ToList(), clock.Elapsed);
    }

    private static string Ids(IEnumerable<long> players) => string.Join(",", players.Select(p => $"\"{p}\""));

    private static string Text(long player) => player.ToString(CultureInfo.InvariantCulture);

    private (string Token, long Player) NewPlayer()
    {
        var install = _server.IdentityStore.CreateAccount("42", null);
        return (install.Token, install.PlayerId);
    }

    private async Task<HttpStatusCode> Send(HttpMethod method, string target, string? body, string? token)
    {
        using var message = new HttpRequestMessage(method, _server.BaseUrl + target);
        if (body is not null) message.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (token is not null) message.Headers.TryAddWithoutValidation("Authorization", "token " + token);
        message.Headers.Add("app-id", "42");
        using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead);
        // Read to the end, as a client does, but without keeping it.
        await using var stream = await response.Content.ReadAsStreamAsync();
        await stream.CopyToAsync(Stream.Null);
        return response.StatusCode;
    }

    /// <summary>A call as the internal caller, with the key the server was given.</summary>
    private async Task<HttpStatusCode> Internal(string target, string body)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, _server.BaseUrl + target) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        message.Headers.Add("auth-type", "app");
        message.Headers.TryAddWithoutValidation("Authorization", "internal " + _server.InternalCallerKey);
        message.Headers.Add("app-id", "42");
        using var response = await _http.SendAsync(message);
        return response.StatusCode;
    }

    private static async Task Expect(HttpStatusCode expected, Task<HttpStatusCode> call)
    {
        var status = await call;
        if (status != expected) throw new InvalidOperationException($"A call answered {(int)status}, not {(int)expected}.");
    }

    // A request within the caps is served, or refused for what it asks of the conversation (not a member any more,
    // an operation for the internal caller); never as too large, never with a 500.
    private static async Task Served(Task<HttpStatusCode> call)
    {
        var status = await call;
        if (status == HttpStatusCode.RequestEntityTooLarge || (int)status >= 500) throw new InvalidOperationException($"A request within the caps answered {(int)status}.");
    }

    // A request past a cap may be refused (as too large, or as naming players without accounts), or served; it may not fail.
    private static async Task Answered(Task<HttpStatusCode> call)
    {
        var status = await call;
        if (status is not (HttpStatusCode.OK or HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.BadRequest))
        {
            throw new InvalidOperationException($"A heavy request answered {(int)status}.");
        }
    }
}
