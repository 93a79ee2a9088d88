/*
 * Name and version constants, compiled into callers, which need rebuilding after a change.
 */
namespace Wevra.Wdk.Services.Vroon;

public static class PackageInfo
{
    public const string PackageName = "Wevra.Wdk.Services.Vroon";
    public const string PackageVersion = "2.1.3";
}
