namespace Wevra.Wdk.Services.Vroon;

/// <summary>
/// The realtime channel's configuration: server address, keep-alive and time-out periods, reconnection back-off and
/// jitter, attempt limits and the read-buffer size. Made only by <see cref="Builder.Build"/>; it never changes, but its
/// <see cref="JitterRandom"/> advances with every draw.
/// </summary>
public partial class VroonSettings
{
    public const int UnlimitedRetryAttempts = -1;

    internal VroonSettings()
    {
    }

    public string Host { get; private set; } = string.Empty;

    public int Port { get; private set; }

    public Uri? WebSocketUri { get; private set; }

    public TimeSpan ServiceTimeout { get; private set; }

    public TimeSpan PingTimeout { get; private set; }

    public TimeSpan PingInterval { get; private set; }

    public ReconnectionStrategy ReconnectionStrategy { get; private set; }

    public ReconnectionDelayFunction? ReconnectionDelayFunction { get; private set; }

    public TimeSpan ReconnectionInterval { get; private set; }

    public TimeSpan? ReconnectionIntervalMax { get; private set; }

    public JitterStrategy? JitterStrategy { get; private set; }

    public Random JitterRandom { get; private set; } = null!;

    public int MaxReconnectionAttempts { get; private set; }

    public int MaxReestablishSessionAttempts { get; private set; }

    public int TransportBufferSize { get; private set; }
}
