/*
 * Holds the networking package's name and version as compile-time constants.
 */
namespace Wevra.Core.Net;

public static class PackageInfo
{
    public const string PackageName = "Wevra.Core.Net";
    public const string PackageVersion = "2.1.1";
}
