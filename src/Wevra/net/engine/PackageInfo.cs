/*
 * Package name and version as constants, copied into assemblies compiled against them.
 */
namespace Wevra.Core.Net.Engine;

public static class PackageInfo
{
    public const string PackageName = "Wevra.Core.Net.Engine";
    public const string PackageVersion = "2.0.5";
}
