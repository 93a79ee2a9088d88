/*
 * Sends the same kind of write from sixteen clients at once and checks the set of answers, since
 * the order in which the writes land is not fixed. Raced turns a list of tokens into one call per
 * token and releases them together through AtOnce.Run. One test races devices of a single player
 * on one score, and the other races different players to create one search index.
 */
using System.Net;

namespace LocalBackend.Tests.PlayerServices;

/// <summary>Writes raced from many clients at once: each answers what its own write did.</summary>
public sealed class PlayerDataRaceTests : IDisposable
{
    private const int Clients = 16;

    private readonly BackendServer _server = BackendServer.StartNew();
    private readonly PlayerServiceClient _client;

    public PlayerDataRaceTests()
    {
        _client = new PlayerServiceClient(() => _server, TimeSpan.FromSeconds(120));
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    [Fact]
    public async Task LeaderboardIncrements_RacedFromManyDevices_EachAnswerTheScoreItsOwnWriteMade()
    {
        const int each = 20;
        var (_, player) = _client.Player();
        // Each install is another live token for the same player, so all the calls change one
        // score.
        var tokens = Enumerable.Range(0, Clients).Select(_ => _server.IdentityStore.AddInstall(player).Token).ToList();

        // Every token is repeated 20 times, which makes 320 calls in a single race.
        var scores = await Raced(tokens.SelectMany(t => Enumerable.Repeat(t, each)), async token =>
        {
            var (status, body) = await _client.Send(HttpMethod.Post, $"leaderboards/v2/app/42/leaderboard/w/id/{player}", """{"incr":1}""", token);
            Assert.Equal(HttpStatusCode.OK, status);
            return body.GetProperty("data").GetProperty("w").GetProperty($"{player}").GetProperty("score").GetInt64();
        });

        // Sorted, the answers must be exactly 1 to 320. If two calls reported the same total, or
        // an increment were lost, a number would repeat or be missing.
        Assert.Equal(Enumerable.Range(1, Clients * each).Select(n => (long)n), scores.Order());
    }

    [Fact]
    public async Task SearchIndexCreates_Raced_MakeOneIndex_AndTheRestConflict()
    {
        var tokens = Enumerable.Range(0, Clients).Select(_ => _client.Player().Token).ToList();

        for (var round = 0; round < 100; round++)
        {
            // A new name each round, since an index made in an earlier round would turn all
            // sixteen creates into conflicts.
            var index = $"finder/app/42/index/i{round}";
            var statuses = await Raced(tokens, async token => (await _client.Send(HttpMethod.Put, index, """{"settingsId":"s"}""", token)).Status);

            Assert.Equal(1, statuses.Count(s => s == HttpStatusCode.OK));
            Assert.All(statuses.Where(s => s != HttpStatusCode.OK), s => Assert.Equal(HttpStatusCode.Conflict, s));
        }
    }

    /// <summary>Starts every call at once and gathers their answers.</summary>
    private static Task<T[]> Raced<T>(IEnumerable<string> tokens, Func<string, Task<T>> call)
    {
        // Copied to a list because the calls pick their token by index.
        var all = tokens.ToList();
        return AtOnce.Run(all.Count, i => call(all[i]));
    }
}
