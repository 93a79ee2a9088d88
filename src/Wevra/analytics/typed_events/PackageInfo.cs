/*
 * Holds the typed-event package's name and version as compile-time constants.
 */
namespace Wevra.Metrics.WTrack;

public static class PackageInfo
{
    public const string PackageName = "Wevra.Metrics.WTrack";
    public const string PackageVersion = "1.2.0";
}
