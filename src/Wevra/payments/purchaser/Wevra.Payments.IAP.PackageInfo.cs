namespace Wevra.Payments.IAP;

/// <summary>The purchase library's name and version, found by name by the analytics package.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Payments.IAP";
    public const string PackageVersion = "2.5.0";
}
