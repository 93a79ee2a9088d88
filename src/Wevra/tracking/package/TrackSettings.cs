/*
 * Keeps the finished settings in get-only properties that the private constructor fills; the
 * nested Builder can reach that constructor, so Build is the way to get an instance.
 */
namespace Wevra.Wdk.Services.Track;

/// <summary>The track package's settings, immutable once built.</summary>
public partial class TrackSettings
{
    /// <summary>
    /// Assigns without checking: Build has already ruled out null for storagePath and the batched
    /// settings, while standardPropsStrategy and appVersion may be null.
    /// </summary>
    private TrackSettings(BatchedTrackSettings batchedTrackSettings, string storagePath, StandardPropsStrategyBase? standardPropsStrategy,
        string? appVersion, bool initializeForServer, int trackHeartbeatIntervalSecs)
    {
        BatchedTrackSettings = batchedTrackSettings;
        StoragePath = storagePath;
        StandardPropsStrategy = standardPropsStrategy;
        AppVersion = appVersion;
        InitializeForServer = initializeForServer;
        TrackHeartbeatIntervalSecs = trackHeartbeatIntervalSecs;
    }

    public BatchedTrackSettings BatchedTrackSettings { get; }

    public string StoragePath { get; }

    public StandardPropsStrategyBase? StandardPropsStrategy { get; }

    public string? AppVersion { get; }

    public bool InitializeForServer { get; }

    public int TrackHeartbeatIntervalSecs { get; }
}
