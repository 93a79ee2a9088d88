namespace LocalBackend.Tracking;

/// <summary>One batch object of a "/track/events" or "/track/logBatch" body.</summary>
public sealed class TrackBatch
{
    public TrackBatch(string batchUuid, IReadOnlyList<TrackRecord> records)
    {
        BatchUuid = batchUuid;
        Records = records;
    }

    public string BatchUuid { get; }

    public IReadOnlyList<TrackRecord> Records { get; }
}
