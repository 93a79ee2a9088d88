using Wevra.Wdk.Services.Track;

namespace Tavrel.Tests.Support;

/// <summary>Stands in for the track package: it carries the recording service only.</summary>
public sealed class TestTrackPackage : TrackPackageBase
{
    public RecordingTrackService Recorder { get; } = new();

    public override TrackServiceBase Service => Recorder;

    public override BatchedTrackServiceBase? BatchedService => null;

    public override TrackHooksBase? TrackHooks => null;

    protected override void Dispose(bool disposing)
    {
    }
}
