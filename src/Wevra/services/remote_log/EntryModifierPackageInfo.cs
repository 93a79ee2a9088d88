/*
 * Resolves the entry's own "logName" through the shared LogNameToPackageInfoCache and writes the
 * package found back into the same dictionary.
 */
namespace Wevra.Wdk.Services.Log;

/// <summary>Tags an entry with the name and version of the kit package whose logger wrote it.</summary>
public class EntryModifierPackageInfo : LogServiceAppender.IEntryModifier
{
    public const string PackageNameKey = "PackageName";
    public const string PackageVersionKey = "PackageVersion";

    public void Modify(Dictionary<string, string?> entry) => SetPackageInfo(entry);

    public static void SetPackageInfo(Dictionary<string, string?> entry)
    {
        var logName = entry.TryGetValue("logName", out var name) ? name : null;
        if (string.IsNullOrEmpty(logName)) return;
        LogNameToPackageInfoCache.GetInfo(logName, out var packageName, out var packageVersion);
        // The lookup answers "" when no dotted prefix of the name has a record; the entry then
        // stays untouched.
        if (string.IsNullOrEmpty(packageName)) return;
        // The indexer overwrites a value already under this key, where Add would throw.
        entry[PackageNameKey] = packageName;
        if (!string.IsNullOrEmpty(packageVersion)) entry[PackageVersionKey] = packageVersion;
    }
}
