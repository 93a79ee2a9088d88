using Wevra.Core.Platform;

namespace Wevra.Metrics.Analytics.Adapters;

/// <summary>The fields every analytics metric carries; the report sets <see cref="Category"/>, the shared state the rest.</summary>
public abstract class LogBuilderBase
{
    public string? Category;
    public string? GamePhase;
    public string? AppVersion;
    public double MemoryUsageMB;
    public string? SessionId;
    public string? DeviceModel;
    public ClientId? ClientId;
    public double? DeviceMemoryMB;
    public string? CarrierName;

    protected LogBuilderBase()
    {
    }
}
