/*
 * Builds one JSON leaderboard service from the common package's client and settings and hands it
 * out until disposal. Disposal only sets a flag, so the shared client is left alone and a service
 * fetched earlier is not stopped.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.LeaderboardV2;

/// <summary>Owns the one leaderboard service over the shared backend client.</summary>
public class LeaderboardV2Package : LeaderboardPackageBase
{
    private readonly LeaderboardServiceBase leaderboard;
    private bool disposed;

    public LeaderboardV2Package(ServicesCommonPackageBase commonPackage)
    {
        leaderboard = new LeaderboardV2ServiceJson(commonPackage?.Client!, commonPackage?.Settings!);
    }

    /// <summary>
    /// The check is true while the flag is clear; after disposal it fails and the caller gets null.
    /// </summary>
    public override LeaderboardServiceBase? Leaderboard => Preconditions.False(disposed, "disposed") ? leaderboard : null;

    protected override void Dispose(bool disposing) => disposed = true;
}
