/*
 * Exercises the player services over HTTP: blob storage, counters, profiles, leaderboards and the
 * search index. Requests go through PlayerServiceClient, which reads the _server field on each
 * call. That lets a test dispose the server, start another on the same data folder and carry on
 * with the same token, to see what was saved. The remaining tests cover access without a live
 * token, encoded names, increments past the 64-bit range and error headers.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace LocalBackend.Tests.PlayerServices;

public sealed class PlayerServiceEndpointsTests : IDisposable
{
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "backend-players-" + Guid.NewGuid().ToString("N"));
    private readonly PlayerServiceClient _client;
    /// <summary>
    /// Not readonly, because the tests that restart put the new server here. Dispose then ends
    /// whichever one is current.
    /// </summary>
    private BackendServer _server;

    public PlayerServiceEndpointsTests()
    {
        _server = BackendServer.StartNew(0, _dataFolder);
        // The lambda reads the field, not the server it holds now, so the client follows a
        // restart.
        _client = new PlayerServiceClient(() => _server, TimeSpan.FromSeconds(60));
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        Directory.Delete(_dataFolder, true);
    }

    private Task<(HttpStatusCode Status, JsonElement Body)> Send(HttpMethod method, string target, string? body, string? token) =>
        _client.Send(method, target, body, token);

    private string SignedIn() => Player().Token;

    private (string Token, long Player) Player() => _client.Player();

    /// <summary>
    /// One path for each service, all called with the same made-up token, so that none is left
    /// open.
    /// </summary>
    [Theory]
    [InlineData("storage/v1/app/42/blob/b/user/1")]
    [InlineData("playerprofile/v1/app/42/player/1")]
    [InlineData("leaderboards/v2/app/42/id/1")]
    [InlineData("profanityfilter/v2/app/42/languages")]
    [InlineData("finder/app/42/index/i/mapping")]
    public async Task PlayerServices_NeedALiveSessionToken(string target)
    {
        var (status, _) = await Send(HttpMethod.Get, target, null, "made-up");

        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    [Fact]
    public async Task AnEncodedSlash_StaysInsideItsBlobName()
    {
        var (token, player) = Player();
        // %2F is a slash inside one path segment. The blob must be stored as "a/b", which shows
        // that the path is split before its segments are decoded.
        await Send(HttpMethod.Post, $"storage/v1/app/42/blob/a%2Fb/user/{player}", """{"payload":{"ttl":0,"value":"v"}}""", token);

        var (_, read) = await Send(HttpMethod.Get, $"storage/v1/app/42/blob/a%2Fb/user/{player}", null, token);
        // Asks for a blob named just "a". Its 404 shows that the encoded name was not cut at the
        // slash.
        var (status, other) = await Send(HttpMethod.Get, $"storage/v1/app/42/blob/a/user/{player}", null, token);

        Assert.Equal("v", read.GetProperty("data").GetProperty("a/b").GetProperty($"{player}").GetProperty("data").GetProperty("blob").GetString());
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal("No data.", other.GetProperty("data").GetProperty("a").GetProperty($"{player}").GetProperty("error_data").GetProperty("reason").GetString());
    }

    [Fact]
    public async Task PlayerData_PersistsInTheDataFolder_AcrossStarts()
    {
        var (token, player) = Player();
        await Send(HttpMethod.Put, $"playerprofile/v1/app/42/player/{player}", """{"profile_name":"Ana","attributes":{"age":"30"}}""", token);
        await Send(HttpMethod.Put, $"leaderboards/v2/app/42/leaderboard/w/id/{player}", """{"score":5}""", token);

        // The first server must be disposed before another starts on the same folder. The token
        // stays usable, so the session is saved there too.
        _server.Dispose();
        _server = BackendServer.StartNew(0, _dataFolder);
        var (_, profile) = await Send(HttpMethod.Get, $"playerprofile/v1/app/42/player/{player}", null, token);
        var (_, board) = await Send(HttpMethod.Get, "leaderboards/v2/app/42/leaderboard/w", null, token);

        Assert.True(File.Exists(Path.Combine(_dataFolder, "player-data.db")));
        // The age was sent as the text "30" and is read back as a number.
        Assert.Equal(30, profile.GetProperty("data").GetProperty("attributes").GetProperty("age").GetInt32());
        Assert.Equal(5, board.GetProperty("data").GetProperty("w")[0].GetProperty("score").GetInt64());
    }

    [Fact]
    public async Task RecreatedBlob_GetsANewToken_SoTheOldOneNeitherReadsAsUnchangedNorSaves()
    {
        var (token, player) = Player();
        var blob = $"storage/v1/app/42/blob/b/user/{player}";
        var first = Cas(await Send(HttpMethod.Post, blob, """{"payload":{"ttl":0,"value":"old"}}""", token));
        await Send(HttpMethod.Delete, blob, null, token);
        // Restarting between the delete and the new blob shows that the sequence of cas values
        // does not live in memory alone.
        _server.Dispose();
        _server = BackendServer.StartNew(0, _dataFolder);
        var second = Cas(await Send(HttpMethod.Post, blob, """{"payload":{"ttl":0,"value":"new"}}""", token));

        // Asks for the blob only if its cas differs from the old one. If the new blob had been
        // given the same cas, this would read as unchanged and hide the value "new".
        var (_, read) = await Send(HttpMethod.Get, blob + "?if-cas-differ=" + first, null, token);
        // A save holding the deleted blob's cas must conflict, or it would overwrite "new" with
        // "lost".
        var (saveStatus, _) = await Send(HttpMethod.Put, blob, $$$"""{"payload":{"create-on-null":"false","ttl":0,"value":"lost","cas":"{{{first}}}"}}""", token);

        Assert.True(second > first, $"{second} after {first}");
        Assert.Equal("new", read.GetProperty("data").GetProperty("b").GetProperty($"{player}").GetProperty("data").GetProperty("blob").GetString());
        Assert.Equal(HttpStatusCode.Conflict, saveStatus);
    }

    [Fact]
    public async Task RecreatedDocument_GoesOnFromItsLastVersion_SoAWriteAtTheOldVersionConflicts()
    {
        var token = SignedIn();
        await Send(HttpMethod.Put, "finder/app/42/index/i", """{"settingsId":"s"}""", token);
        await Send(HttpMethod.Put, "finder/app/42/index/i/id/d", """{"n":1}""", token);
        await Send(HttpMethod.Delete, "finder/app/42/index/i/id/d", null, token);
        // The document is gone by now, so its last version has to be remembered apart from it and
        // survive the restart.
        _server.Dispose();
        _server = BackendServer.StartNew(0, _dataFolder);

        var (_, recreated) = await Send(HttpMethod.Put, "finder/app/42/index/i/id/d", """{"n":2}""", token);
        // Had the version started again from 1, this write would match and replace the new
        // document. As the version is now 2, it conflicts.
        var (stale, _) = await Send(HttpMethod.Put, "finder/app/42/index/i/id/d?version=1", """{"n":3}""", token);

        Assert.Equal(2, recreated.GetProperty("data").GetProperty("version").GetInt64());
        Assert.Equal(HttpStatusCode.Conflict, stale);
    }

    /// <summary>
    /// In the first case the score is one below the largest long, so adding 2 would pass the range
    /// by one and is refused. Adding -1 then gives long.MaxValue - 2, which is right only if the
    /// refused change left the score alone. The second case mirrors this at the lower end.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue - 1, 2, -1, long.MaxValue - 2)]
    [InlineData(long.MinValue + 1, -2, 1, long.MinValue + 2)]
    public async Task LeaderboardIncrement_PastTheRange_IsRefused_AndLaterChangesCount(long start, long overflowing, long next, long expected)
    {
        var (token, player) = Player();
        var score = $"leaderboards/v2/app/42/leaderboard/w/id/{player}";
        await Send(HttpMethod.Put, score, $$"""{"score":{{start}}}""", token);

        var (refused, _) = await Send(HttpMethod.Post, score, $$"""{"incr":{{overflowing}}}""", token);
        var (_, after) = await Send(HttpMethod.Post, score, $$"""{"incr":{{next}}}""", token);

        Assert.Equal(HttpStatusCode.BadRequest, refused);
        Assert.Equal(expected, after.GetProperty("data").GetProperty("w").GetProperty($"{player}").GetProperty("score").GetInt64());
    }

    [Theory]
    [InlineData("incBlob", long.MaxValue, 1)]
    [InlineData("privateIncBlob", long.MaxValue, 1)]
    [InlineData("incBlob", long.MinValue, -1)]
    public async Task StorageIncrement_PastTheRange_IsRefused_AndTheCounterKept(string kind, long first, long overflowing)
    {
        var (token, player) = Player();
        var counter = $"storage/v1/app/42/{kind}/c/user/{player}";
        await Send(HttpMethod.Post, counter, """{"payload":{"ttl":0,"value":0}}""", token);
        // A PUT adds to the counter made at 0 just before, which brings it to the very end of the
        // range.
        await Send(HttpMethod.Put, counter, "{\"payload\":{\"value\":" + first + "}}", token);

        var (refused, _) = await Send(HttpMethod.Put, counter, "{\"payload\":{\"value\":" + overflowing + ",\"return-blob\":\"true\"}}", token);

        Assert.Equal(HttpStatusCode.BadRequest, refused);
        // The stored value must still be the limit itself, neither wrapped round to the other end
        // nor changed in any other way.
        Assert.Equal(first, await Counter(counter, kind, player, token));
    }

    [Fact]
    public async Task StorageIncrement_ForManyPlayers_PastTheRange_RefusesTheCall_AndWritesNothing()
    {
        var (owner, full) = Player();
        var (caller, own) = Player();
        // One player's counter is already at the largest long, so an increment of 1 must fail for
        // that player.
        await Send(HttpMethod.Post, $"storage/v1/app/42/incBlob/c/user/{full}", "{\"payload\":{\"ttl\":0,\"value\":" + long.MaxValue + "}}", owner);

        // The caller's own id comes first and its increment would fit, so a store that wrote as it
        // went would leave that counter behind.
        var (status, _) = await Send(HttpMethod.Put, "storage/v1/app/42/incBlob/c/users/put",
            $$$"""{"payload":{"ids":["{{{own}}}","{{{full}}}"],"values":[1,1],"return-blob":"true"}}""", caller);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(long.MaxValue, await Counter($"storage/v1/app/42/incBlob/c/user/{full}", "incBlob", full, caller));
        // The caller had no such counter before, so a 404 shows that the refused call did not
        // create one.
        Assert.Equal(HttpStatusCode.NotFound, (await Send(HttpMethod.Get, $"storage/v1/app/42/incBlob/c/user/{own}", null, caller)).Status);
    }

    /// <summary>
    /// Reads a counter back through the API. The blob name "c" is fixed in the lookup, so the
    /// target must name that blob and the given player.
    /// </summary>
    private async Task<long> Counter(string target, string kind, long player, string token)
    {
        var (_, read) = await Send(HttpMethod.Get, target, null, token);
        return read.GetProperty("data").GetProperty("c").GetProperty($"{player}").GetProperty("data").GetProperty("blob").GetInt64();
    }

    /// <summary>
    /// Digs the cas out of a reply without knowing the blob name or the player. Single throws
    /// unless the reply holds exactly one of each, so this suits only calls on one player's blob.
    /// </summary>
    private static long Cas((HttpStatusCode Status, JsonElement Body) reply) =>
        reply.Body.GetProperty("data").EnumerateObject().Single().Value.EnumerateObject().Single().Value.GetProperty("data").GetProperty("cas").GetInt64();

    [Fact]
    public async Task LeaderboardErrors_CarryTheirCode()
    {
        // Built by hand because the shared Send returns only status and body, while the code is in
        // a response header. The leaderboard name of 65 characters is what gets the request
        // refused.
        using var message = new HttpRequestMessage(HttpMethod.Put, _server.BaseUrl + "leaderboards/v2/app/42/leaderboard/" + new string('x', 65) + "/id/1")
        {
            Content = new StringContent("""{"score":1}""", Encoding.UTF8, "application/json"),
        };
        message.Headers.TryAddWithoutValidation("Authorization", "token " + SignedIn());

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        using var response = await http.SendAsync(message);

        Assert.Equal("203", response.Headers.GetValues("ERROR-CODE").Single());
    }
}
