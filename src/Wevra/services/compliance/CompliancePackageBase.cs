namespace Wevra.Wdk.Services.Compliance;

/// <summary>The privacy-compliance package: the PIN service and the PIN cache.</summary>
public abstract class CompliancePackageBase : IDisposable
{
    public abstract ComplianceServiceBase? Service { get; }

    public abstract CompliancePinCacheBase? PinCache { get; }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
