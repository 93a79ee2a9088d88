namespace Wevra.Wdk.Services.Vroon;

/// <summary>The realtime package: the realtime service and client.</summary>
public abstract class VroonPackageBase
{
}
