/*
 * Checks the profile cache against an in-memory profile service that counts its calls and records
 * the batches asked for. The tests fill the service's table, read through the cache, and then tell
 * a hit from a fetch by the call count or by GetDirect, which looks only at what is cached. They
 * cover the capacity of 1024 with eviction of the least recently read, replacement by update time,
 * batch reads, and evictions that overtake a running fetch. For that last case the service can
 * hold its answers back until the test releases them.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Profile;
using Wevra.Wdk.Services.Profile.Impl;
using Assert = Xunit.Assert;
using ProfileRecord = Wevra.Wdk.Services.Profile.Profile;

namespace Wevra.Tests.Services.Profile;

public sealed class ProfileCacheTests
{
    /// <summary>
    /// A fixed time that tests shift by a second, so the comparison of update times does not depend
    /// on the clock.
    /// </summary>
    private static readonly DateTime Day = new(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly TableProfileService _service = new();
    private readonly ProfileCache _cache;

    public ProfileCacheTests()
    {
        _cache = new ProfileCache(_service);
    }

    private static ProfileRecord Made(long id, DateTime updatedAt, string name = "p") =>
        new ProfileRecord.Builder { PlayerId = new Pid(id), Name = name, UpdatedAt = updatedAt }.Build();

    [Fact]
    public async Task FullCache_EvictsTheLeastRecentlyRead_WhenANewPlayerIsFetched()
    {
        // One profile more than the cache holds, so the last fetch has to push something out.
        for (var id = 1; id <= 1025; id++) _service.Stored[new Pid(id)] = Made(id, Day);
        for (var id = 1; id <= 1024; id++) await _cache.Get(new Pid(id));
        // Reading player 1 again makes player 2 the least recently read. Without this line, player
        // 1 would be the one evicted below.
        await _cache.Get(new Pid(1));

        await _cache.Get(new Pid(1025));

        Assert.Equal(1024, _cache.Count);
        Assert.True(_cache.GetDirect(new Pid(1)).IsSet);
        Assert.False(_cache.GetDirect(new Pid(2)).IsSet);
        Assert.True(_cache.GetDirect(new Pid(1025)).IsSet);
    }

    [Fact]
    public async Task FetchedProfile_UpdatedEarlier_LeavesTheCachedOne()
    {
        var cached = Made(1, Day, "cached");
        _cache.Update(new Pid(1), cached);
        // Evicting a player who is not cached must leave player 1 alone.
        _cache.Evict(new Pid(2));

        Assert.False(_cache.Update(new Pid(1), Made(1, Day.AddSeconds(-1), "older")));
        // An equal time is refused as well. Only a strictly later one replaces the cached profile,
        // so a repeated fetch keeps the same instance.
        Assert.False(_cache.Update(new Pid(1), Made(1, Day, "same time")));
        Assert.Same(cached, (await _cache.Get(new Pid(1))).Value);
        Assert.True(_cache.Update(new Pid(1), Made(1, Day.AddSeconds(1), "newer")));
        Assert.Equal("newer", _cache.GetDirect(new Pid(1)).Value.Name);
        // The profiles came in through Update and the read was a hit, so the service was not
        // asked.
        Assert.Equal(0, _service.Calls);
    }

    [Fact]
    public async Task FailedReads_AreMissesThatAreNotStored()
    {
        _service.Stored[new Pid(1)] = Made(1, Day);

        var missing = await _cache.Get(new Pid(2));
        // Player 2 is left out of the answer instead of failing it, and the count below shows that
        // the miss is not cached either.
        var some = await _cache.Get(new HashSet<Pid> { new(1), new(2) });

        Assert.True(missing.IsEmpty);
        Assert.Equal([new Pid(1)], some.Keys);
        Assert.Equal(1, _cache.Count);
    }

    [Fact]
    public async Task BatchGet_FetchesOnlyTheMissingPlayers_InOneCall()
    {
        _service.Stored[new Pid(1)] = Made(1, Day);
        _service.Stored[new Pid(2)] = Made(2, Day);
        await _cache.Get(new Pid(1));

        var both = await _cache.Get(new HashSet<Pid> { new(1), new(2) });

        Assert.Equal(2, both.Count);
        Assert.Equal([new Pid(2)], _service.LastBatch);
        // One single read for player 1 and one batch for player 2. The cached player must not be
        // asked for again.
        Assert.Equal(2, _service.Calls);
    }

    [Fact]
    public async Task BatchGet_LargerThanTheCapacity_AnswersEveryPlayer_KeepsTheCapacity_AndReadsAtMost100AtATime()
    {
        var ids = Enumerable.Range(1, 3000).Select(i => new Pid(i)).ToHashSet();
        foreach (var id in ids) _service.Stored[id] = Made(id.Value, Day);

        var all = await _cache.Get(ids);

        // The cache can hold only 1024 of these, so the answer has to be collected apart from it
        // and not read back from it at the end.
        Assert.Equal(3000, all.Count);
        Assert.Equal(1024, _cache.Count);
        // 3000 players at 100 a batch make 30 calls. The number divides evenly, which is why every
        // batch below must be exactly full.
        Assert.Equal(30, _service.Calls);
        Assert.All(_service.Batches, b => Assert.Equal(ProfileServiceBase.MaxProfileBatchSize, b.Length));
        // Comparing the sorted lists shows that each player was asked for once, with none repeated
        // or dropped between batches.
        Assert.Equal(ids.Order(), _service.Batches.SelectMany(b => b).Order());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public async Task Eviction_WhileAFetchIsOut_WinsOverTheFetchedProfile_WhichIsStillAnswered(bool all, bool batch)
    {
        var one = new Pid(1);
        _service.Stored[one] = Made(1, Day, "before");
        // Keeps the fetch unanswered, so that the eviction below surely happens while it is out.
        _service.Held = new TaskCompletionSource();
        // Both forms are reduced to a task of one profile, so the checks below serve the single
        // and the batch read alike.
        var read = batch
            ? _cache.Get(new HashSet<Pid> { one }).ContinueWith(t => t.Result[one], TaskScheduler.Default)
            : _cache.Get(one).ContinueWith(t => t.Result.Value, TaskScheduler.Default);

        // The order matters: the eviction comes before the release. After SetResult the profile
        // could already be cached, and the test would then check a plain eviction.
        if (all) _cache.EvictAll();
        else _cache.Evict(one);
        _service.Held.SetResult();

        Assert.Equal("before", (await read.WaitAsync(TimeSpan.FromSeconds(60))).Name);
        // The caller still gets the fetched profile, but it must not be stored, since it was
        // requested before the eviction.
        Assert.True(_cache.GetDirect(one).IsEmpty);
        // A read started after the eviction fetches again and is cached as usual, so the eviction
        // blocks only the fetch it overtook.
        Assert.Equal("before", (await _cache.Get(one)).Value.Name);
        Assert.True(_cache.GetDirect(one).IsSet);
    }

    /// <summary>Answers reads from a table: a missing player is a NotFound failure; a batch leaves missing players out.</summary>
    private sealed class TableProfileService : ProfileServiceBase
    {
        public Dictionary<Pid, ProfileRecord> Stored { get; } = new();

        /// <summary>
        /// Counts single and batch reads together, at the moment they are asked and not when they
        /// are answered.
        /// </summary>
        public int Calls { get; private set; }

        public Pid[] LastBatch { get; private set; } = [];

        public List<Pid[]> Batches { get; } = new();

        /// <summary>When set, reads answer only once it completes.</summary>
        public TaskCompletionSource? Held { get; set; }

        public override Task<Result<ProfileRecord?, ProfileErrorData>> Get(Pid playerId)
        {
            Calls++;
            // Looked up before any waiting, so a held read answers with what the table contained
            // when it was asked.
            var answer = Stored.TryGetValue(playerId, out var profile)
                ? Result<ProfileRecord?, ProfileErrorData>.Success(profile)
                : Result<ProfileRecord?, ProfileErrorData>.Error(new ProfileErrorData(404, ProfileServiceErrorCategory.NotFound, "none", null));
            return Held is null ? Task.FromResult(answer) : Held.Task.ContinueWith(_ => answer, TaskScheduler.Default);
        }

        public override Task<Result<IReadOnlyDictionary<Pid, ProfileRecord>?, ProfileErrorData>> Get(HashSet<Pid> playerIds)
        {
            Calls++;
            // Copied to an array, so the record stays as it was even if the caller changes its set
            // afterwards.
            LastBatch = playerIds.ToArray();
            Batches.Add(LastBatch);
            var found = playerIds.Where(Stored.ContainsKey).ToDictionary(p => p, p => Stored[p]);
            var answer = Result<IReadOnlyDictionary<Pid, ProfileRecord>?, ProfileErrorData>.Success(found);
            return Held is null ? Task.FromResult(answer) : Held.Task.ContinueWith(_ => answer, TaskScheduler.Default);
        }

        /// <summary>
        /// The cache is expected only to read, so a write, delete or search from it would throw and
        /// fail the test.
        /// </summary>
        public override Task<Result<ProfileRecord?, ProfileErrorData>> Set(Pid playerId, ProfileParameters profile) => throw new NotSupportedException();

        public override Task<Result<ProfileRecord?, ProfileErrorData>> Update(Pid playerId, ProfileParameters profile) => throw new NotSupportedException();

        public override Task<Result<ProfileErrorData>> Delete(Pid playerId) => throw new NotSupportedException();

        public override Task<Result<IReadOnlyList<ProfileRecord>?, ProfileErrorData>> Search(string? name, int offset, int limit) =>
            throw new NotSupportedException();
    }
}
