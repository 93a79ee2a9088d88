/*
 * Package name and version as constants, which referencing assemblies embed when compiled.
 */
namespace Wevra.Wdk.Services.Conversation;

public static class PackageInfo
{
    public const string PackageName = "Wevra.Wdk.Services.Conversation";
    public const string PackageVersion = "2.2.0";
}
