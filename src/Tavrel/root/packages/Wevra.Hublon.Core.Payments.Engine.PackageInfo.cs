/*
 * Gives the package's name, equal to its namespace, and version without needing an instance.
 */
namespace Wevra.Hublon.Core.Payments.Engine;

/// <summary>The package record of Wevra.Hublon.Core.Payments.Engine.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Hublon.Core.Payments.Engine";
    public const string PackageVersion = "2.0.0";
}
