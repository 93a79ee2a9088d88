/*
 * Checks which callers the backend lets read or change one player's data, over real HTTP against a
 * server started for the test. Two accounts are made in the same app, an owner whose id goes into
 * the requests and a stranger who has a live token but a different id. The theories take their
 * calls from two tables: one the owner alone may make, one open to any live token. Tests first
 * seed the owner's data, then send calls whose token decides who is asking, and compare the
 * statuses or the JSON that comes back.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace LocalBackend.Tests.Access;

/// <summary>Endpoints that name a player, called by that player, by another, without a token and with a forged one.</summary>
public sealed class PlayerAccessTests : IDisposable
{
    /// <summary>
    /// Sent as the app-id header and used to create both accounts; the paths in the tables spell
    /// out 42 themselves, so the two must change together.
    /// </summary>
    private const string App = "42";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each table row gets its own
    /// server and accounts, and a row that deletes data can't disturb the next.
    /// </summary>
    private readonly BackendServer _server = BackendServer.StartNew();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };
    private readonly LocalBackend.Identity.StoredInstall _owner;
    private readonly LocalBackend.Identity.StoredInstall _stranger;

    public PlayerAccessTests()
    {
        _owner = _server.IdentityStore.CreateAccount(App, null);
        _stranger = _server.IdentityStore.CreateAccount(App, null);
    }

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    // Each names the owner ({p}) in its path or body; the owner's own call answers the given status.
    public static TheoryData<string, string, string?, int> OwnerOnly => new()
    {
        { "GET", "storage/v1/app/42/privateBlob/b/user/{p}", null, 200 },
        { "PUT", "storage/v1/app/42/privateBlob/b/user/{p}", """{"payload":{"create-on-null":"true","ttl":0,"value":"x","cas":""}}""", 200 },
        { "DELETE", "storage/v1/app/42/privateBlob/b/user/{p}", null, 200 },
        { "PUT", "storage/v1/app/42/blob/b/user/{p}", """{"payload":{"create-on-null":"true","ttl":0,"value":"x","cas":""}}""", 200 },
        { "DELETE", "storage/v1/app/42/blob/b/user/{p}", null, 200 },
        { "POST", "storage/v1/app/42/privateBlob/b/users/get", """{"payload":{"ids":["{p}"]}}""", 200 },
        { "POST", "storage/v1/app/42/blob/b/users/get?delete-on-get=true", """{"payload":{"ids":["{p}"]}}""", 200 },
        { "POST", "storage/v1/app/42/privateIncBlob/n/users/put", """{"payload":{"ids":["{p}"],"values":[1],"return-blob":"true"}}""", 200 },
        { "PUT", "playerprofile/v1/app/42/player/{p}", """{"profile_name":"Bo"}""", 200 },
        { "DELETE", "playerprofile/v1/app/42/player/{p}", null, 200 },
        { "PUT", "leaderboards/v2/app/42/leaderboard/w/id/{p}", """{"score":1}""", 200 },
        { "POST", "leaderboards/v2/app/42/leaderboard/w/id/{p}", """{"incr":1}""", 200 },
        { "DELETE", "leaderboards/v2/app/42/leaderboard/w/id/{p}", null, 200 },
        { "POST", "compliance/v1/apps/42/players/{p}/pin", null, 200 },
        { "PUT", "messaging/v1/app/42/channel/email/id/{p}", """{"email":"b@x.io"}""", 200 },
        { "PUT", "messaging/v1/app/42/channel/pn/id/{p}", """{"token":"push-1"}""", 200 },
        { "POST", "optimize/v3/assignments", """{"wid":"{p}","assignments":[]}""", 200 },
    };

    [Theory]
    [MemberData(nameof(OwnerOnly))]
    public async Task PlayersData_IsTheirsAlone_AnotherPlayersTokenIsForbidden(string method, string path, string? body, int own)
    {
        await Seed();

        var statuses = new List<int>();
        // The owner goes last: the refused calls then run while the seeded data still exists, and
        // a DELETE row's own 200 comes after them.
        foreach (var token in new[] { null, "forged-token", _stranger.Token, _owner.Token }) statuses.Add((int)(await Send(method, path, body, token)).Status);

        // 401 means the token stands for nobody, 403 that it is live but belongs to another
        // player.
        Assert.Equal([401, 401, 403, own], statuses);
    }

    [Fact]
    public async Task StrangersData_IsUntouched_ByTheRefusedCalls()
    {
        await Seed();
        // The rows enumerate as untyped object arrays, hence the casts; the expected status is
        // dropped because it holds for the owner's call, not the stranger's.
        foreach (var (method, path, body, _) in OwnerOnly.Select(r => ((string)r[0], (string)r[1], (string?)r[2], (int)r[3])))
        {
            await Send(method, path, body, _stranger.Token);
        }

        // Read back as the owner, because the blob is private. Had a stranger's PUT got through,
        // the value would be "x" or the profile name "Bo"; had a delete, the lookups below would
        // find nothing.
        var (_, blob) = await Send("GET", "storage/v1/app/42/privateBlob/b/user/{p}", null, _owner.Token);
        var (_, profile) = await Send("GET", "playerprofile/v1/app/42/player/{p}", null, _owner.Token);
        Assert.Equal("secret", blob.GetProperty("data").GetProperty("b").GetProperty(Owner).GetProperty("data").GetProperty("blob").GetString());
        Assert.Equal("Ana", profile.GetProperty("data").GetProperty("profile_name").GetString());
        // Seeding issues no PIN and registers no push token, so any entry here or in the next
        // check would come from a stranger's call.
        Assert.Empty(_server.Compliance.Issued);
        Assert.Empty(_server.PushContacts.Contacts);
    }

    /// <summary>
    /// Calls open to players other than the owner. Not all are reads: the appendBlob row lets a
    /// stranger add to the owner's log.
    /// </summary>
    public static TheoryData<string, string, string?> PublicReads => new()
    {
        { "GET", "storage/v1/app/42/blob/b/user/{p}", null },
        { "POST", "storage/v1/app/42/blob/b/users/get", """{"payload":{"ids":["{p}"]}}""" },
        { "POST", "storage/v1/app/42/blobs/users/get", """{"payload":{"ids":["{p}"],"blob-names":["b"]}}""" },
        { "POST", "storage/v1/app/42/appendBlob/log/users/put", """{"payload":{"values":["x"],"ids":["{p}"]}}""" },
        { "GET", "leaderboards/v2/app/42/leaderboard/w", null },
        { "GET", "leaderboards/v2/app/42/id/{p}", null },
        { "POST", "leaderboards/v2/app/42/leaderboard/w/ids/get", """{"ids":["{p}"]}""" },
        { "GET", "playerprofile/v1/app/42/player/{p}", null },
        { "POST", "playerprofile/v1/app/42/players/batchget", """{"ids":["{p}"]}""" },
    };

    [Theory]
    [MemberData(nameof(PublicReads))]
    public async Task PublicData_IsOpenToAnyLiveToken(string method, string path, string? body)
    {
        await Seed();

        Assert.Equal(HttpStatusCode.OK, (await Send(method, path, body, _stranger.Token)).Status);
        // Public still means signed in, so a token the server doesn't know gets 401.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(method, path, body, "forged-token")).Status);
    }

    [Fact]
    public async Task AnotherPlayersProfile_ShowsOnlyItsPublicFields_InEveryRead()
    {
        await Seed();

        var (_, single) = await Send("GET", "playerprofile/v1/app/42/player/{p}", null, _stranger.Token);
        var (_, batch) = await Send("POST", "playerprofile/v1/app/42/players/batchget", """{"ids":["{p}"]}""", _stranger.Token);
        // The search text "an" has to find "Ana", so it matches part of the name whatever its
        // case.
        var (_, found) = await Send("POST", "playerprofile/v1/app/42/players/search", """{"params":{"profile_name":"an","offset":0,"limit":5}}""", _stranger.Token);
        var (_, own) = await Send("GET", "playerprofile/v1/app/42/player/{p}", null, _owner.Token);

        foreach (var profile in new[] { single.GetProperty("data"), batch.GetProperty("data")[0], found.GetProperty("data")[0] })
        {
            Assert.Equal("Ana", profile.GetProperty("profile_name").GetString());
            // Of the four seeded attributes, the picture URL is the one a stranger may see;
            // first_name, age and ads_opt_out must be absent.
            Assert.Equal(["profile_picture_url"], profile.GetProperty("attributes").EnumerateObject().Select(a => a.Name));
        }

        // Age is seeded as the string "30" but must be read back as a number, since GetInt32
        // throws on a JSON string.
        Assert.Equal(30, own.GetProperty("data").GetProperty("attributes").GetProperty("age").GetInt32());
    }

    private string Owner => _owner.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives the owner a private and a public blob, a score of 3 and a profile, so reads and
    /// deletes have something to act on.
    /// </summary>
    private async Task Seed()
    {
        await Send("POST", "storage/v1/app/42/privateBlob/b/user/{p}", """{"payload":{"ttl":0,"value":"secret"}}""", _owner.Token);
        await Send("POST", "storage/v1/app/42/blob/b/user/{p}", """{"payload":{"ttl":0,"value":"open"}}""", _owner.Token);
        await Send("PUT", "leaderboards/v2/app/42/leaderboard/w/id/{p}", """{"score":3}""", _owner.Token);
        await Send("PUT", "playerprofile/v1/app/42/player/{p}",
            """{"profile_name":"Ana","attributes":{"first_name":"Ana","age":"30","ads_opt_out":true,"profile_picture_url":"https://x.io/a.png"}}""", _owner.Token);
    }

    /// <summary>
    /// Puts the owner's id in place of {p} in both path and body, whichever token is passed, so a
    /// stranger's call still names the owner. A null token sends no Authorization header. An empty
    /// reply gives a default JsonElement, on which GetProperty throws.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> Send(string method, string path, string? body, string? token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(method), _server.BaseUrl + path.Replace("{p}", Owner, StringComparison.Ordinal));
        message.Headers.Add("app-id", App);
        if (body is not null) message.Content = new StringContent(body.Replace("{p}", Owner, StringComparison.Ordinal), Encoding.UTF8, "application/json");
        // Added without validation so that the header goes out as written, whatever the token
        // looks like.
        if (token is not null) message.Headers.TryAddWithoutValidation("Authorization", "token " + token);
        using var response = await _http.SendAsync(message);
        var text = await response.Content.ReadAsStringAsync();
        // Clone detaches the element from its JsonDocument, so callers can keep it.
        return (response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }
}
