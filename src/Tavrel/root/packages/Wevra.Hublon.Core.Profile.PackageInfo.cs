namespace Wevra.Hublon.Core.Profile;

/// <summary>The package record of Wevra.Hublon.Core.Profile.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Hublon.Core.Profile";
    public const string PackageVersion = "2.0.0";
}
