using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Log;

/// <summary>The package record of each logger name, looked up once per name (at most 1000 names are kept).</summary>
public static class LogNameToPackageInfoCache
{
    public static AutoCache<string, (string? PackageName, string? PackageVersion)> Cache { get; } = new(ExtractPackageInfo, 1000);

    public static void GetInfo(string logName, out string? packageName, out string? packageVersion)
    {
        (packageName, packageVersion) = Cache.GetOrCache(logName);
    }

    public static void Flush() => Cache.Flush();

    /// <summary>The record of the longest dotted prefix of the name that has one; ("", "") when none has.</summary>
    public static (string? PackageName, string? PackageVersion) ExtractPackageInfo(string logName)
    {
        var record = PackageInfoRegistry.FindForName(logName);
        if (record is null) return ("", "");
        return (SafeGetFieldValue(record, "PackageName"), SafeGetFieldValue(record, "PackageVersion"));
    }

    /// <summary>A text of the record by field name; null for a field the record lacks. Never throws.</summary>
    public static string? SafeGetFieldValue(PackageRecord? record, string fieldName) => (record, fieldName) switch
    {
        ({ } r, "PackageName") => r.PackageName,
        ({ } r, "PackageVersion") => r.PackageVersion,
        _ => null,
    };
}
