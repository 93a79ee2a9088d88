/*
 * Name and version constants for the Vroon package, separate from the parent's.
 */
namespace Wevra.Wdk.Services.Conversation.Vroon;

public static class PackageInfo
{
    public const string PackageName = "Wevra.Wdk.Services.Conversation.Vroon";
    public const string PackageVersion = "2.1.0";
}
