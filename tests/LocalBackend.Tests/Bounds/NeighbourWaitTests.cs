namespace LocalBackend.Tests.Bounds;

/// <summary>No single request of any area holds another player's small call for long.</summary>
public sealed class NeighbourWaitTests : BackendOnDisk
{
    // Three rounds of the heavy requests: a request that held the store would delay a small call in each, so the
    // third longest wait shows it, while one or two waits stretched by a loaded machine do not fail the test.
    private const int Rounds = 3;

    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(1);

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

        var (waits, heavy) = await _requests.Beside(area, Rounds);

        Assert.True(waits.Count >= Rounds ? waits[Rounds - 1] < Bound : heavy < Bound * Rounds,
            $"{area}: the small calls waited {string.Join(", ", waits.Take(5).Select(w => $"{w.TotalMilliseconds:F0} ms"))} " +
            $"({waits.Count} calls) beside {Rounds} rounds of heavy requests taking {heavy.TotalMilliseconds:F0} ms.");
    }
}
