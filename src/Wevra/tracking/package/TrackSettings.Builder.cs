/*
 * Gathers settings in mutable public fields and turns them into a TrackSettings, whose constructor
 * is private. A builder starts from the defaults or from an existing settings object, so a changed
 * copy is made by loading, editing and building again. Callers must test the result of Build,
 * since a missing storage path or batched builder gives null.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Track;

public partial class TrackSettings
{
    /// <summary>Defaults: normal 2000/1/1000/5 s/0 retries, high 10000/1/1000/5 s/5 retries, flood 100 batches, 50000 sent and queued per 60 s.</summary>
    public class Builder
    {
        public BatchedTrackSettings.Builder? BatchedTrackSettings = DefaultBatchedSettings();
        public string? StoragePath;
        public StandardPropsStrategyBase? StandardPropsStrategy;
        public string? AppVersion;
        public bool InitializeForServer;
        public int TrackHeartbeatIntervalSecs = 60;

        public Builder()
        {
        }

        public Builder(TrackSettings? settings)
        {
            // Null leaves the field initialisers in force, so the builder then equals a default
            // one.
            if (settings is null) return;
            BatchedTrackSettings = new BatchedTrackSettings.Builder(settings.BatchedTrackSettings);
            StoragePath = settings.StoragePath;
            StandardPropsStrategy = settings.StandardPropsStrategy;
            AppVersion = settings.AppVersion;
            InitializeForServer = settings.InitializeForServer;
            TrackHeartbeatIntervalSecs = settings.TrackHeartbeatIntervalSecs;
        }

        public TrackSettings? Build()
        {
            // Both checks run before the result is read, so a single Build covers both required
            // values.
            var checks = new MultiPreconditions();
            checks.NotNull(StoragePath, "StoragePath");
            checks.NotNull(BatchedTrackSettings, "TrackSettings");
            if (!checks.IsSuccessful) return null;
            var batched = BatchedTrackSettings!.Build();
            // The nested builder can refuse its own values, and that refusal becomes null here
            // too.
            if (batched is null) return null;
            return new TrackSettings(batched, StoragePath!, StandardPropsStrategy, AppVersion, InitializeForServer, TrackHeartbeatIntervalSecs);
        }

        /// <summary>
        /// Makes a new builder per call: its holder may edit it, and a shared one would carry those
        /// edits into other builders.
        /// </summary>
        private static BatchedTrackSettings.Builder DefaultBatchedSettings() => new(
            new BatcherSettings(2000, 1, 1000, 5.0f, 0),
            new BatcherSettings(10000, 1, 1000, 5.0f, 5),
            100, 50000, 50000, TimeSpan.FromSeconds(60));
    }
}
