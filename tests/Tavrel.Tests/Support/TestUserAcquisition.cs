/*
 * Gives tests a user acquisition package whose tracker logs custom events in call order and
 * reports success, with the package's Tracker and Recorder returning the same object.
 */
using Wevra.Metrics.UserAcquisition;

namespace Tavrel.Tests.Support;

/// <summary>An attribution tracker without strategies that records the custom events asked of it.</summary>
public sealed class RecordingTracker : UATracker
{
    public RecordingTracker()
        : base(null, Array.Empty<TrackerStrategyBase>())
    {
    }

    public List<(string Name, int Parameters)> CustomEvents { get; } = new();

    public override bool TrackCustomEvent(string? eventName, IEnumerable<KeyValuePair<string, string>>? parameters)
    {
        // Stores -1 for a null parameter list, which keeps it apart from 0 for an empty one; two
        // pairs store 2.
        CustomEvents.Add((eventName!, parameters?.Count() ?? -1));
        return true;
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
