namespace Wevra.Hublon.Core.WTrack;

/// <summary>The package record of Wevra.Hublon.Core.WTrack.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Hublon.Core.WTrack";
    public const string PackageVersion = "1.0.2";
}
