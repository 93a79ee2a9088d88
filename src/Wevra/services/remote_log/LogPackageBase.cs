namespace Wevra.Wdk.Services.Log;

/// <summary>The remote log package: the batched log service.</summary>
public abstract class LogPackageBase
{
}
