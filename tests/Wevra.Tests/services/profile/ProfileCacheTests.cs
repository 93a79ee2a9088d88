using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Profile;
using Wevra.Wdk.Services.Profile.Impl;
using Assert = Xunit.Assert;
using ProfileRecord = Wevra.Wdk.Services.Profile.Profile;

namespace Wevra.Tests.Services.Profile;

public sealed class ProfileCacheTests
{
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
        for (var id = 1; id <= 1025; id++) _service.Stored[new Pid(id)] = Made(id, Day);
        for (var id = 1; id <= 1024; id++) await _cache.Get(new Pid(id));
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
        _cache.Evict(new Pid(2));

        Assert.False(_cache.Update(new Pid(1), Made(1, Day.AddSeconds(-1), "older")));
        Assert.False(_cache.Update(new Pid(1), Made(1, Day, "same time")));
        Assert.Same(cached, (await _cache.Get(new Pid(1))).Value);
        Assert.True(_cache.Update(new Pid(1), Made(1, Day.AddSeconds(1), "newer")));
        Assert.Equal("newer", _cache.GetDirect(new Pid(1)).Value.Name);
        Assert.Equal(0, _service.Calls);
    }

    [Fact]
    public async Task FailedReads_AreMissesThatAreNotStored()
    {
        _service.Stored[new Pid(1)] = Made(1, Day);

        var missing = await _cache.Get(new Pid(2));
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
        Assert.Equal(2, _service.Calls);
    }

    /// <summary>Answers reads from a table: a missing player is a NotFound failure; a batch leaves missing players out.</summary>
    private sealed class TableProfileService : ProfileServiceBase
    {
        public Dictionary<Pid, ProfileRecord> Stored { get; } = new();

        public int Calls { get; private set; }

        public Pid[] LastBatch { get; private set; } = [];

        public override Task<Result<ProfileRecord?, ProfileErrorData>> Get(Pid playerId)
        {
            Calls++;
            return Task.FromResult(Stored.TryGetValue(playerId, out var profile)
                ? Result<ProfileRecord?, ProfileErrorData>.Success(profile)
                : Result<ProfileRecord?, ProfileErrorData>.Error(new ProfileErrorData(404, ProfileServiceErrorCategory.NotFound, "none", null)));
        }

        public override Task<Result<IReadOnlyDictionary<Pid, ProfileRecord>?, ProfileErrorData>> Get(HashSet<Pid> playerIds)
        {
            Calls++;
            LastBatch = playerIds.ToArray();
            var found = playerIds.Where(Stored.ContainsKey).ToDictionary(p => p, p => Stored[p]);
            return Task.FromResult(Result<IReadOnlyDictionary<Pid, ProfileRecord>?, ProfileErrorData>.Success(found));
        }

        public override Task<Result<ProfileRecord?, ProfileErrorData>> Set(Pid playerId, ProfileParameters profile) => throw new NotSupportedException();

        public override Task<Result<ProfileRecord?, ProfileErrorData>> Update(Pid playerId, ProfileParameters profile) => throw new NotSupportedException();

        public override Task<Result<ProfileErrorData>> Delete(Pid playerId) => throw new NotSupportedException();

        public override Task<Result<IReadOnlyList<ProfileRecord>?, ProfileErrorData>> Search(string? name, int offset, int limit) =>
            throw new NotSupportedException();
    }
}
