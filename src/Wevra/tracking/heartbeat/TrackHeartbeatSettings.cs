/*
 * Holds the heartbeat's interval and mode as read-only values. The constructor is private, so an
 * instance comes from Builder.Build, which refuses an interval that is not positive.
 */
using Wevra.Core.ErrorHandling;

namespace Wevra.Wdk.Services.Track;

/// <summary>The heartbeat's period and whether it reports as a server.</summary>
public sealed class TrackHeartbeatSettings
{
    private TrackHeartbeatSettings(TimeSpan interval, bool initializeForServer)
    {
        Interval = interval;
        InitializeForServer = initializeForServer;
    }

    public TimeSpan Interval { get; }

    public bool InitializeForServer { get; }

    public class Builder
    {
        public TimeSpan Interval = TimeSpan.FromSeconds(60);
        public bool InitializeForServer;

        public Builder()
        {
        }

        /// <summary>
        /// Null settings leave the defaults of 60 seconds and client mode.
        /// </summary>
        public Builder(TrackHeartbeatSettings? settings)
        {
            if (settings is null) return;
            Interval = settings.Interval;
            InitializeForServer = settings.InitializeForServer;
        }

        /// <summary>
        /// Zero or a negative interval gives null, and TrackHeartbeat answers null with its own
        /// defaults.
        /// </summary>
        public TrackHeartbeatSettings? Build() =>
            Preconditions.True(Interval > TimeSpan.Zero, "Interval > TimeSpan.Zero") ? new TrackHeartbeatSettings(Interval, InitializeForServer) : null;
    }
}
