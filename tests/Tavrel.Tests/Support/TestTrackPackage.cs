namespace Tavrel.Tests.Support;

/// <summary>Stands in for the track package the registry hands out: it only carries the service.</summary>
public sealed class TestTrackPackage
{
    public RecordingTrackService Service { get; } = new();
}
