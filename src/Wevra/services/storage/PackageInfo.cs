/*
 * Holds the name and version of the storage package as constants.
 */
namespace Wevra.Wdk.Services.Storage;

public static class PackageInfo
{
    public const string PackageName = "Wevra.Wdk.Services.Storage";
    public const string PackageVersion = "1.1.22";
}
