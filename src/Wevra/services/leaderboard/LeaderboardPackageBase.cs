namespace Wevra.Wdk.Services.LeaderboardV2;

/// <summary>The leaderboard package.</summary>
public abstract class LeaderboardPackageBase : ILeaderboardV2Package
{
    /// <summary>The leaderboard service; null once the package is disposed.</summary>
    public abstract LeaderboardServiceBase? Leaderboard { get; }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected abstract void Dispose(bool disposing);
}
