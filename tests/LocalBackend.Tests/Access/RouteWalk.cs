using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using LocalBackend.Access;
using LocalBackend.Identity;

namespace LocalBackend.Tests.Access;

/// <summary>
/// A backend with a victim whose private data is marked "SECRET", a stranger, and a token that was live once; it sends
/// any route of <see cref="RouteTable"/> as any of them and reads back everything of the victim's that the stores keep.
/// </summary>
public sealed class RouteWalk : IDisposable
{
    public const string App = "42";
    public const string InternalKey = "trusted";
    public const string Room = "victims-room";
    public const string Purchase = "victims-purchase";

    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public RouteWalk()
    {
        Server = BackendServer.StartNew();
        Server.InternalCallerKey = InternalKey;
        Victim = Server.IdentityStore.CreateAccount(App, null);
        Stranger = Server.IdentityStore.CreateAccount(App, null);
        var once = Server.IdentityStore.CreateAccount(App, null);
        Server.IdentityStore.RefreshToken(once);
        DeadToken = once.Token;
    }

    public BackendServer Server { get; }

    public StoredInstall Victim { get; }

    public StoredInstall Stranger { get; }

    /// <summary>The user account the victim's e-mail login made, once seeded.</summary>
    public long VictimUserId { get; private set; }

    /// <summary>A token its install has since replaced, as a signed-out client still holds it.</summary>
    public string DeadToken { get; }

    public string VictimId => Victim.PlayerId.ToString(CultureInfo.InvariantCulture);

    public string StrangerId => Stranger.PlayerId.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        _http.Dispose();
        Server.Dispose();
    }

    /// <summary>
    /// One body for every route, each member naming the victim or the victim's things where a route reads one; with
    /// <paramref name="actingAsTheVictim"/> its "wid" claims to act for the victim, which a session is refused outright.
    /// </summary>
    public string BodyNamingTheVictim(bool actingAsTheVictim) => $$"""
        {{{(actingAsTheVictim ? "\"wid\":\"" + VictimId + "\"," : "")}}"wids":["{{VictimId}}"],"ids":["{{VictimId}}"],"offensiveWIDs":["{{VictimId}}"],"toWids":["{{VictimId}}"],
         "id":"{{Room}}","messageID":1,"text":"hi","meta":{"k":"x"},"accessType":"public","filters":{"attrs":["messages","unread"]},
         "payload":{"ids":["{{VictimId}}"],"blob-names":["b"],"values":[1],"value":"x","ttl":0,"create-on-null":"true","cas":""},
         "email":"s@x.io","token":"push-x","score":1,"incr":1,"profile_name":"x","attributes":{"first_name":"x"},
         "params":{"profile_name":"","offset":0,"limit":10},"language":"en","translationEnabled":true,"assignments":[],"events":[],
         "app_id":"{{App}}","login":{"type":"EMAIL_PASSWORD","id":"victim@x.io","secret":"wrong"},
         "install_credentials":{"id":"{{Victim.InstallId}}","secret":"wrong"},"auth_login":{"id":"legacy-victim","secret":"wrong"},
         "settingsId":"s","mappingId":"m","queryId":"match_all","data":[{"text":"x"}],"type":"news","msg":"m","serviceName":"conversation",
         "transaction_identifier":"{{Purchase}}","receipt_data":"r","product_id":"com.example.coins100"}
        """;

    /// <summary>The victim's things: private blobs, a profile, a score, a private conversation, contacts and a purchase.</summary>
    public async Task Seed()
    {
        var token = Victim.Token;
        var storage = $"storage/v1/app/{App}/";
        await Expect("POST", storage + $"privateBlob/b/user/{VictimId}", """{"payload":{"ttl":0,"value":"SECRET-BLOB"}}""", token);
        await Expect("POST", storage + $"privateIncBlob/n/user/{VictimId}", """{"payload":{"ttl":0,"value":7}}""", token);
        await Expect("POST", storage + $"blob/b/user/{VictimId}", """{"payload":{"ttl":0,"value":"open"}}""", token);
        await Expect("PUT", $"playerprofile/v1/app/{App}/player/{VictimId}", """{"profile_name":"Vic","attributes":{"first_name":"SECRET-NAME"}}""", token);
        await Expect("PUT", $"leaderboards/v2/app/{App}/leaderboard/w/id/{VictimId}", """{"score":3}""", token);
        await Expect("POST", "conversation/create", $$$"""{"id":"{{{Room}}}","accessType":"private","meta":{"k":"SECRET-META"}}""", token);
        await Expect("POST", "conversation/message", $$"""{"id":"{{Room}}","text":"SECRET-TEXT"}""", token);
        await Expect("POST", "conversation/setUserLanguage", """{"language":"de"}""", token);
        await Expect("PUT", $"messaging/v1/app/{App}/channel/email/id/{VictimId}", """{"email":"SECRET@x.io"}""", token);
        await Expect("PUT", $"messaging/v1/app/{App}/channel/pn/id/{VictimId}", """{"token":"SECRET-PUSH"}""", token);
        await Expect("PUT", $"wis/v2/app/{App}/account/attach",
            $$$"""
            {"login":{"type":"EMAIL_PASSWORD","id":"victim@x.io","secret":"SECRET-PASSWORD"},
             "install_credentials":{"id":"{{{Victim.InstallId}}}","secret":"{{{Victim.Secret}}}"}}
            """, token);
        VictimUserId = Server.IdentityStore.Scalar("SELECT user_id FROM game_accounts WHERE player_id = $player", ("$player", Victim.PlayerId));
        await Expect("POST", "iap/v3/transactions", $$"""{"transaction_identifier":"{{Purchase}}","receipt_data":"r","product_id":"com.example.coins100"}""", token);
    }

    /// <summary>The route's pattern with its placeholders filled with the victim's things, the rest placeholder with <paramref name="rest"/>.</summary>
    public string PathOf(Route route, string rest, string kind = "privateBlob") =>
        string.Join("/", route.Pattern.Split('/').Select(segment => segment switch
        {
            "{app}" => App,
            "{player}" => VictimId,
            "{kind}" => kind,
            "{kinds}" => "blobs",
            "{name}" => "b",
            "{write}" => "put",
            "{board}" => "w",
            "{index}" => "idx",
            "{id}" => "doc",
            "{transaction}" => Purchase,
            "{store}" => "google_play",
            _ when segment.StartsWith("{*", StringComparison.Ordinal) => rest,
            _ when segment.StartsWith('{') => throw new InvalidOperationException("No filler for " + segment + " of " + route),
            _ => segment,
        })).TrimEnd('/');

    public async Task<(HttpStatusCode Status, string Body)> Send(string method, string path, byte[] body, string? authorization, bool claimInternal = false)
    {
        using var message = new HttpRequestMessage(new HttpMethod(method), Server.BaseUrl + path.TrimStart('/')) { Content = new ByteArrayContent(body) };
        message.Headers.Add("app-id", App);
        if (claimInternal) message.Headers.Add("auth-type", "app");
        if (authorization is not null) message.Headers.TryAddWithoutValidation("Authorization", authorization);
        using var response = await _http.SendAsync(message);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Every row the stores keep of the victim's, and the contacts and PINs kept: rows of the victim's conversation, and
    /// rows naming the victim that are not the stranger's own (the stranger's ignore list may name the victim).
    /// </summary>
    public List<string> VictimsData()
    {
        var rows = new List<string>();
        foreach (var store in new SqliteStore[] { Server.IdentityStore, Server.PlayerServices.Store, Server.Conversations.Store, Server.Payments.Store })
        {
            foreach (var table in store.Rows("SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name", r => r.GetString(0)))
            {
                var ofTheVictimsUser = store == Server.IdentityStore &&
                                       store.Scalar("SELECT COUNT(*) FROM pragma_table_info($table) WHERE name = 'user_id'", ("$table", table)) > 0;
                foreach (var row in store.Rows("SELECT * FROM \"" + table + "\"" + (ofTheVictimsUser ? " WHERE user_id = $user" : ""), Cells, ("$user", VictimUserId)))
                {
                    if (ofTheVictimsUser || row.Contains(Room) || (row.Contains(VictimId) && !row.Contains(StrangerId))) rows.Add(table + ": " + string.Join(" | ", row));
                }
            }
        }

        rows.AddRange(Server.PushContacts.Contacts.Where(c => c.Wid == VictimId).Select(c => "push contact: " + c));
        rows.AddRange(Server.Messaging.Contacts.Where(c => c.AccountId == VictimId).Select(c => "e-mail contact: " + c));
        rows.Add("PINs issued: " + Server.Compliance.Issued.Count);
        rows.Sort(StringComparer.Ordinal);
        return rows;
    }

    /// <summary>What in a reply is the victim's: a text marked secret, or a live session token of the victim's.</summary>
    public IEnumerable<string> VictimsSecretsIn(string reply)
    {
        if (reply.Contains("SECRET", StringComparison.Ordinal)) yield return "a secret of the victim's";
        foreach (var text in Texts(reply))
        {
            if (text.Length >= 16 && Server.IdentityStore.PlayerOfLiveToken(text) == Victim.PlayerId) yield return "a live session token of the victim's";
            if (text == Victim.Secret) yield return "the victim's install secret";
        }
    }

    private static List<string> Cells(Microsoft.Data.Sqlite.SqliteDataReader row) =>
        Enumerable.Range(0, row.FieldCount).Select(i => row.GetValue(i) switch
        {
            byte[] bytes => Convert.ToHexString(bytes),
            var value => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
        }).ToList();

    private static List<string> Texts(string reply)
    {
        var texts = new List<string>();
        try
        {
            using var document = JsonDocument.Parse(reply);
            Collect(document.RootElement, texts);
        }
        catch (JsonException)
        {
        }

        return texts;
    }

    private static void Collect(JsonElement element, List<string> texts)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject()) Collect(member.Value, texts);
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) Collect(item, texts);
                break;
            case JsonValueKind.String:
                texts.Add(element.GetString()!);
                break;
        }
    }

    private async Task Expect(string method, string path, string body, string token)
    {
        var (status, reply) = await Send(method, path, Encoding.UTF8.GetBytes(body), "token " + token);
        if (status != HttpStatusCode.OK) throw new InvalidOperationException($"Seeding {method} {path} answered {(int)status}: {reply}");
    }
}
