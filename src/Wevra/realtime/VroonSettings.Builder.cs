/*
 * Collects the realtime channel's options in mutable fields that start from usable defaults, and
 * turns them into a settings object on demand. Build checks the current values together, then
 * copies them over, so later changes to the builder's fields do not reach settings already made.
 * Being nested in VroonSettings is what lets it write that class's private setters.
 */
using Wevra.Core.ErrorHandling;

namespace Wevra.Wdk.Services.Vroon;

public partial class VroonSettings
{
    /// <summary>The defaults of the realtime channel, checked all at once by <see cref="Build"/>.</summary>
    public class Builder
    {
        /// <summary>The deployment's realtime host; a local backend or a test points it elsewhere.</summary>
        public const string DefaultHost = "vroon.wevra.example";
        public const int DefaultPort = 8890;

        public string? Host = DefaultHost;
        public int Port = DefaultPort;
        /// <summary>
        /// Derived from DefaultHost, not from the Host field: redirecting Host leaves this address
        /// unchanged, so set both if both must move.
        /// </summary>
        public Uri? WebSocketUri = new("wss://" + DefaultHost + "/");
        public TimeSpan ServiceTimeout = TimeSpan.FromSeconds(30);
        public TimeSpan PingTimeout = TimeSpan.FromSeconds(10);
        public TimeSpan PingInterval = TimeSpan.FromSeconds(10);
        public ReconnectionStrategy ReconnectionStrategy = ReconnectionStrategy.Arithmetic;
        public ReconnectionDelayFunction? ReconnectionDelayFunction;
        public TimeSpan ReconnectionInterval = TimeSpan.FromSeconds(5);
        /// <summary>
        /// Null is accepted by Build, unlike a zero or negative span.
        /// </summary>
        public TimeSpan? ReconnectionIntervalMax = TimeSpan.FromSeconds(60);
        /// <summary>
        /// The value is qualified with Vroon because the plain name JitterStrategy means this field
        /// inside the class.
        /// </summary>
        public JitterStrategy? JitterStrategy = Vroon.JitterStrategy.Full;
        /// <summary>
        /// Left null, each Build creates a new Random. A supplied instance is shared by all
        /// settings built with it, and Random instances are not made for concurrent use.
        /// </summary>
        public Random? JitterRandom;
        public int MaxReconnectionAttempts = UnlimitedRetryAttempts;
        public int MaxReestablishSessionAttempts = 10;
        public int TransportBufferSize = 65536;

        /// <summary>The settings, or null after logging every failed check.</summary>
        public VroonSettings? Build()
        {
            var checks = new MultiPreconditions();
            checks.NotNullOrEmpty(Host, "\"Host\" is empty or null.");
            checks.True(Port > 0, "\"Port\" is 0 or negative number.");
            checks.NotNull(WebSocketUri, "\"WebSocketUri\" is null.");
            // A time-out of zero would force the connection down at every monitor pass.
            checks.True(ServiceTimeout > TimeSpan.Zero, "\"ServiceTimeout\" is not greater than 0.");
            checks.True(PingTimeout > TimeSpan.Zero, "\"PingTimeout\" is not greater than 0.");
            checks.True(PingInterval > TimeSpan.Zero, "\"PingInterval\" is not greater than 0.");
            checks.True(ReconnectionInterval > TimeSpan.Zero, "\"ReconnectionInterval\" is not greater than 0.");
            // The null test is needed because comparing a null span with Zero gives false, which
            // would reject null.
            checks.True(ReconnectionIntervalMax is null || ReconnectionIntervalMax > TimeSpan.Zero, "\"ReconnectionIntervalMax\" is not greater than 0.");
            // Accepts -1 or anything from 1 up; 0 and -2 fail.
            checks.True(MaxReconnectionAttempts == UnlimitedRetryAttempts || MaxReconnectionAttempts > 0,
                "\"MaxReconnectionAttempts\"  must be >= 1 or == kUnlimitedRetryAttempts.");
            checks.True(MaxReestablishSessionAttempts > 0, "\"MaxReestablishSessionAttempts\" is less than 1.");
            // The bound is inclusive: 1024 passes and 1023 fails.
            checks.True(TransportBufferSize >= 1024, "\"TransportBufferSize\" is less than 1024 bytes.");
            // A delay function is demanded only for CustomFunction; with another strategy it may
            // be null and is copied along regardless.
            checks.True(ReconnectionStrategy != ReconnectionStrategy.CustomFunction || ReconnectionDelayFunction is not null,
                "ReconnectionDelayFunction must not be null when ReconnectionStrategy is CustomFunction.");
            // Tested only after the last check, so one call reports all the bad values.
            if (!checks.IsSuccessful) return null;

            return new VroonSettings
            {
                Host = Host!,
                Port = Port,
                WebSocketUri = WebSocketUri,
                ServiceTimeout = ServiceTimeout,
                PingTimeout = PingTimeout,
                PingInterval = PingInterval,
                ReconnectionStrategy = ReconnectionStrategy,
                ReconnectionDelayFunction = ReconnectionDelayFunction,
                ReconnectionInterval = ReconnectionInterval,
                ReconnectionIntervalMax = ReconnectionIntervalMax,
                JitterStrategy = JitterStrategy,
                JitterRandom = JitterRandom ?? new Random(),
                MaxReconnectionAttempts = MaxReconnectionAttempts,
                MaxReestablishSessionAttempts = MaxReestablishSessionAttempts,
                TransportBufferSize = TransportBufferSize,
            };
        }
    }
}
