/*
 * Collects network settings in plain mutable fields, then copies them into an immutable
 * NetSettings through Build. A builder starts either from the defaults below or from existing
 * settings, which allows changing one value and keeping the rest. A new setting needs a field
 * here, a line in the copying constructor and one in the NetSettings constructor.
 */
using Platform.Engine.Web;

namespace Wevra.Core.Net;

public partial class NetSettings
{
    /// <summary>Builds <see cref="NetSettings"/>; starts from the defaults.</summary>
    public class Builder
    {
        public TimeSpan ActiveCheckTimeoutTimeSpan = TimeSpan.FromSeconds(10);
        public TimeSpan ActiveCheckArtificialLatency = TimeSpan.Zero;
        public TimeSpan PeriodicCheckDelayTimeSpan = TimeSpan.FromSeconds(10);
        public string ActiveCheckUrl = DefaultActiveCheckUrl;
        public int ActiveCheckPort = 80;
        public float LagSignalThresholdFraction = 0.5f;
        public TimeSpan DefaultTimeoutTimeSpan = TimeSpan.FromSeconds(15);
        public TimeSpan DefaultProgressTimeoutTimeSpan = TimeSpan.Zero;
        public int MaxInternalErrorRetries = 3;
        public int MaxConcurrentRequests = 10;
        public TimeSpan WebQueueWaitForInternetTimeoutTimeSpan = TimeSpan.FromSeconds(5);
        public Implementation RequestImplementation = Implementation.EngineWebRequest;
        /// <summary>
        /// Build replaces zero or less with this same default.
        /// </summary>
        public long MaxAnswerBytes = BufferedDownload.DefaultMaxBytes;

        public Builder()
        {
        }

        /// <summary>
        /// Null settings leave the defaults in place.
        /// </summary>
        public Builder(NetSettings settings)
        {
            if (settings == null)
            {
                return;
            }

            // A field left out of this list would silently fall back to its default in settings
            // derived from others.
            ActiveCheckTimeoutTimeSpan = settings.ActiveCheckTimeoutTimeSpan;
            ActiveCheckArtificialLatency = settings.ActiveCheckArtificialLatency;
            PeriodicCheckDelayTimeSpan = settings.PeriodicCheckDelayTimeSpan;
            ActiveCheckUrl = settings.ActiveCheckUrl;
            ActiveCheckPort = settings.ActiveCheckPort;
            LagSignalThresholdFraction = settings.LagSignalThresholdFraction;
            DefaultTimeoutTimeSpan = settings.DefaultTimeoutTimeSpan;
            DefaultProgressTimeoutTimeSpan = settings.DefaultProgressTimeoutTimeSpan;
            MaxInternalErrorRetries = settings.MaxInternalErrorRetries;
            MaxConcurrentRequests = settings.MaxConcurrentRequests;
            WebQueueWaitForInternetTimeoutTimeSpan = settings.WebQueueWaitForInternetTimeoutTimeSpan;
            RequestImplementation = settings.RequestImplementation;
            MaxAnswerBytes = settings.MaxAnswerBytes;
        }

        /// <summary>
        /// Reads the fields as they are now; changing the builder later does not alter settings
        /// already built.
        /// </summary>
        public NetSettings Build() => new(this);
    }
}
