/*
 * Shares its class name with the other package records, so callers tell them apart by namespace.
 */
namespace Wevra.Hublon.Core.Conversation;

/// <summary>The package record of Wevra.Hublon.Core.Conversation.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Hublon.Core.Conversation";
    public const string PackageVersion = "2.0.0";
}
