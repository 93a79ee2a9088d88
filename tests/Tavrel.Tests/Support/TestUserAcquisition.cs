using Wevra.Metrics.UserAcquisition;

namespace Tavrel.Tests.Support;

/// <summary>An attribution tracker that records the custom events asked of it.</summary>
public sealed class RecordingTracker : UATrackerBase
{
    public List<(string Name, int Parameters)> CustomEvents { get; } = new();

    public override bool TrackCustomEvent(string eventName, IEnumerable<KeyValuePair<string, string>>? parameters)
    {
        CustomEvents.Add((eventName, parameters?.Count() ?? -1));
        return true;
    }

    protected override void Dispose(bool disposing)
    {
    }
}

public sealed class TestUserAcquisitionPackage : UserAcquisitionPackageBase
{
    public RecordingTracker Recorder { get; } = new();

    public override UATrackerBase Tracker => Recorder;

    protected override void Dispose(bool disposing)
    {
    }
}
