namespace Wevra.Wdk.Services.Compliance;

/// <summary>The privacy-compliance package.</summary>
public abstract class CompliancePackageBase
{
}
