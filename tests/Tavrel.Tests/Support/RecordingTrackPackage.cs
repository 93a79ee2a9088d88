namespace Tavrel.Tests.Support;

/// <summary>What the tracking counters look up on the root: a package with a "Service".</summary>
public sealed class RecordingTrackPackage
{
    public RecordingTrackService Service { get; } = new();
}
