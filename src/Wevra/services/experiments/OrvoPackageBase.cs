namespace Wevra.Wdk.Services.Orvo;

/// <summary>The experiment-assignment package.</summary>
public abstract class OrvoPackageBase
{
}
