/*
 * Holds the package's identity as constants, which callers' assemblies copy when compiled.
 */
namespace Wevra.Metrics.Analytics;

public static class PackageInfo
{
    public const string PackageName = "Wevra.Metrics.Analytics";
    public const string PackageVersion = "2.0.0";
}
