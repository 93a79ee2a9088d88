using Wevra.Wdk.Services.Track;

namespace Bench;

/// <summary>A track package that only hands out a given service.</summary>
internal sealed class BenchTrackPackage(TrackServiceBase service) : TrackPackageBase
{
    public override TrackServiceBase? Service => service;

    public override BatchedTrackServiceBase? BatchedService => null;

    public override TrackHooksBase? TrackHooks => null;

    protected override void Dispose(bool disposing)
    {
    }
}
