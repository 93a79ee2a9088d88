namespace Wevra.Hublon.Core.Track;

/// <summary>The package record of Wevra.Hublon.Core.Track.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Hublon.Core.Track";
    public const string PackageVersion = "2.0.0";
}
