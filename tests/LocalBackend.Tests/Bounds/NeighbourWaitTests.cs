namespace LocalBackend.Tests.Bounds;

/// <summary>No single request of any area holds another player's small call for long.</summary>
public sealed class NeighbourWaitTests : BackendOnDisk
{
    // Three rounds of the heavy requests: a request that held the store would delay a small call in each, so the
    // third longest wait shows it.
    private const int Rounds = 3;

    private readonly HeaviestRequests _requests;

    public NeighbourWaitTests()
        : base("backend-neighbours")
    {
        _requests = new HeaviestRequests(Server);
    }

    public static TheoryData<string> Areas => new(HeaviestRequests.Areas);

    protected override void Dispose(bool disposing)
    {
        _requests.Dispose();
        base.Dispose(disposing);
    }

    [Theory]
    [MemberData(nameof(Areas))]
    public async Task TheHeaviestRequest_HoldsAnotherPlayersSmallCall_UnderASecond(string area)
    {
        await _requests.Seed(area);
        await _requests.Small(area);

        await NeighbourWait.JudgeMeasured(async () =>
        {
            var (waits, heavy) = await _requests.Beside(area, Rounds);
            var alone = await NeighbourWait.Alone(() => _requests.Small(area), waits.Count);
            return new NeighbourWait.Measurement($"{area} ({Rounds} rounds of heavy requests taking {heavy.TotalMilliseconds:F0} ms)", waits, alone, heavy / Rounds);
        }, Rounds);
    }
}
