namespace Wevra.Hublon.Core.Messaging;

/// <summary>The package record of Wevra.Hublon.Core.Messaging.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Hublon.Core.Messaging";
    public const string PackageVersion = "2.0.0";
}
