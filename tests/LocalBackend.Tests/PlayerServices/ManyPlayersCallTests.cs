/*
 * Checks the limits on storage calls that name many players or append to blobs, both in what they
 * refuse and in how long they hold up others. Tests send through PlayerServiceClient, then read
 * the blobs table directly with Blobs to see what was written, since a status alone would not show
 * a partial write. Each case has its own data folder and server, so every row in the table comes
 * from that case. The last test runs a heavy append beside another player's calls and times both.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using LocalBackend.PlayerServices;

namespace LocalBackend.Tests.PlayerServices;

/// <summary>What one storage call may make the store do: calls for many players and appends are bounded.</summary>
public sealed class ManyPlayersCallTests : IDisposable
{
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "backend-many-" + Guid.NewGuid().ToString("N"));
    private readonly BackendServer _server;
    private readonly PlayerServiceClient _client;

    public ManyPlayersCallTests()
    {
        _server = BackendServer.StartNew(0, _dataFolder);
        _client = new PlayerServiceClient(() => _server, TimeSpan.FromSeconds(120));
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        // The folder can go only once the server has been disposed, as its store is kept there.
        Directory.Delete(_dataFolder, true);
    }

    // {me} and {other} stand for the caller and another player; the caller owns the blob "c".
    [Theory]
    [InlineData("incBlob/c/users/put", """{"payload":{"ids":["{me}","{other}","{me}"],"values":[1],"return-blob":"true"}}""")]
    [InlineData("appendBlob/c/users/put?delete-on-get=false", """{"payload":{"ids":["{other}","{me}","{me}"],"values":["x"]}}""")]
    [InlineData("blob/c/users/get?delete-on-get=true", """{"payload":{"ids":["{me}","{me}"]}}""")]
    [InlineData("blobs/users/get", """{"payload":{"ids":["{me}","{me}"],"blob-names":["c","c"]}}""")]
    public async Task ManyPlayersCall_NamingOneBlobTwice_IsRefusedWhole_AndWritesNothing(string path, string body)
    {
        var (token, me) = _client.Player();
        var (_, other) = _client.Player();
        await _client.Send(HttpMethod.Post, $"storage/v1/app/42/blob/c/user/{me}", """{"payload":{"ttl":0,"value":"kept"}}""", token);
        // Taken after the caller's blob is stored, so the comparison covers that blob's length as
        // well as any new rows.
        var before = Blobs();

        // The ids are known only at run time, so the placeholders in the path-independent body are
        // filled in here.
        var (status, _) = await _client.Send(HttpMethod.Post, "storage/v1/app/42/" + path, body.Replace("{me}", $"{me}").Replace("{other}", $"{other}"), token);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(before, Blobs());
    }

    [Theory]
    [InlineData(StorageEndpoints.MaxPlayersPerCall, HttpStatusCode.OK)]
    [InlineData(StorageEndpoints.MaxPlayersPerCall + 1, HttpStatusCode.BadRequest)]
    public async Task ManyPlayersCall_NamesAtMostTheCap(int players, HttpStatusCode expected)
    {
        var (token, _) = _client.Player();

        // No accounts are made for the ids 1 to players. The call is judged by how many it names.
        var (status, _) = await _client.Send(HttpMethod.Post, "storage/v1/app/42/incBlob/c/users/put", IncrementBody(Enumerable.Range(1, players)), token);

        Assert.Equal(expected, status);
        // An accepted call writes one blob for each id. Zero rows on refusal shows that the call
        // was not merely cut off at the cap.
        Assert.Equal(expected == HttpStatusCode.OK ? players : 0, Blobs().Count);
    }

    // Filled to one short of the cap, the blob takes one more character, not two; a call for many players with one
    // blob past it writes none of them.
    [Theory]
    [InlineData("storage/v1/app/42/appendBlob/c/user/{me}", """{"payload":{"ttl":0,"value":"{text}"}}""")]
    [InlineData("storage/v1/app/42/appendBlob/c/users/put?delete-on-get=false", """{"payload":{"ids":["{other}","{me}"],"values":["{text}"]}}""")]
    public async Task Append_PastTheSizeCap_IsTooLarge_AndWritesNothing(string path, string body)
    {
        var (token, me) = _client.Player();
        var (_, other) = _client.Player();
        // One below the cap, so that a single character fits exactly and two go one past it.
        var full = StorageEndpoints.MaxAppendBlobSize - 1;
        // Three dollar signs are needed because the JSON itself ends in a run of closing braces,
        // so only triple braces interpolate.
        await _client.Send(HttpMethod.Put, $"storage/v1/app/42/appendBlob/c/user/{me}", $$$"""{"payload":{"ttl":0,"value":"{{{new string('a', full)}}}"}}""", token);
        // The other player's blob is written with a token of that player, which AddInstall
        // provides for an existing id.
        await _client.Send(HttpMethod.Put, $"storage/v1/app/42/appendBlob/c/user/{other}", """{"payload":{"ttl":0,"value":""}}""", _server.IdentityStore.AddInstall(other).Token);
        Task<(HttpStatusCode Status, JsonElement Body)> Append(string text) =>
            _client.Send(HttpMethod.Put, path.Replace("{me}", $"{me}"), body.Replace("{me}", $"{me}").Replace("{other}", $"{other}").Replace("{text}", text), token);

        // The call for many players names the other player's empty blob first. It has room for
        // "bb", so the call must be refused as a whole for that blob to stay at length 0.
        var (refused, _) = await Append("bb");
        // Read between the two appends, so it shows what the refused one left behind.
        var kept = Blobs();
        // The same blob takes one character straight after the refusal, which shows that it was
        // still one short of the cap.
        var (taken, reply) = await Append("b");

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, refused);
        Assert.Equal(new long[] { 0, full }, kept.Values.Order());
        Assert.Equal(HttpStatusCode.OK, taken);
        Assert.Equal(StorageEndpoints.MaxAppendBlobSize, reply.GetProperty("data").GetProperty("c").GetProperty($"{me}").GetProperty("appendBlobSize").GetInt64());
    }

    // Another player's calls go on beside the call: each answers long before the call, unbounded, would have (minutes).
    [Theory]
    [InlineData("the caller 6000 times")]
    [InlineData("the most players, each blob at the cap")]
    public async Task ManyPlayersAppend_AnswersQuickly_AndHoldsNoOtherPlayersCall(string named)
    {
        var (token, me) = _client.Player();
        var (otherToken, other) = _client.Player();
        var players = Enumerable.Range(1, StorageEndpoints.MaxPlayersPerCall).Select(p => (long)p).ToList();
        string body;
        HttpStatusCode expected;
        if (named == "the caller 6000 times")
        {
            (body, expected) = (AppendBody(Enumerable.Repeat(me, 6000), new string('x', 5000)), HttpStatusCode.BadRequest);
        }
        else
        {
            // Brings each blob to one below the cap first, so that the timed call with "y" is
            // accepted while working on blobs of the greatest size.
            var (filled, _) = await Post(AppendBody(players, new string('x', StorageEndpoints.MaxAppendBlobSize - 1)), token);
            Assert.Equal(HttpStatusCode.OK, filled);
            (body, expected) = (AppendBody(players, "y"), HttpStatusCode.OK);
        }

        var clock = Stopwatch.StartNew();
        // Not awaited here, so that the other player's calls below run while this one is in
        // progress.
        var call = Post(body, token);
        var slowest = TimeSpan.Zero;
        // The body runs before the condition is tested, so at least one of the other player's
        // calls is measured even if the big call has already ended.
        do
        {
            var started = clock.Elapsed;
            // A leaderboard write goes to the same player services as the append, so it would be
            // held up if the append kept them busy.
            var (status, _) = await _client.Send(HttpMethod.Put, $"leaderboards/v2/app/42/leaderboard/w/id/{other}", """{"score":1}""", otherToken);
            Assert.Equal(HttpStatusCode.OK, status);
            // Keeps the longest single wait, as an average could hide one call that was blocked
            // for most of the time.
            slowest = TimeSpan.FromTicks(Math.Max(slowest.Ticks, (clock.Elapsed - started).Ticks));
        }
        while (!call.IsCompleted);
        var (answered, _) = await call;

        // The clock also covers the last of the other player's calls, so this is an upper bound on
        // how long the append took.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"the call took {clock.Elapsed}");
        Assert.True(slowest < TimeSpan.FromSeconds(10), $"another player's call waited {slowest}");
        Assert.Equal(expected, answered);
    }

    private Task<(HttpStatusCode Status, JsonElement Body)> Post(string body, string token) =>
        _client.Send(HttpMethod.Post, "storage/v1/app/42/appendBlob/c/users/put?delete-on-get=false", body, token);

    /// <summary>
    /// One text serves all the ids: a single entry in values is appended to each player's blob. The
    /// ids are written as strings, and repeated ids are kept as given.
    /// </summary>
    private static string AppendBody(IEnumerable<long> players, string text) =>
        JsonSerializer.Serialize(new { payload = new { ids = players.Select(p => $"{p}"), values = new[] { text } } });

    /// <summary>
    /// Adds 1 for each id, again with one entry in values for all of them.
    /// </summary>
    private static string IncrementBody(IEnumerable<int> players) =>
        JsonSerializer.Serialize(new { payload = new { ids = players.Select(p => $"{p}"), values = new[] { 1 } } });

    /// <summary>Every stored blob by kind, name and player, with the length of its value.</summary>
    private Dictionary<string, long> Blobs() =>
        _server.PlayerServices.Store.Rows("SELECT kind || '/' || name || '/' || player, length(value) FROM blobs", r => (r.GetString(0), r.GetInt64(1)))
            .ToDictionary(b => b.Item1, b => b.Item2);
}
