/*
 * Supplies the version that Tracker exposes as its CurrentVersion constant.
 */
namespace Wevra.Metrics.UserAcquisition;

public static class PackageInfo
{
    public const string PackageName = "Wevra.Metrics.UserAcquisition";
    public const string PackageVersion = "2.8.8";
}
