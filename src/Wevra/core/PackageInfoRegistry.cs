using System.Reflection;

namespace Wevra.Core.Util;

/// <summary>
/// Every class named PackageInfo in the kit, found once by reflection so that a package
/// added later needs no registration.
/// </summary>
public static class PackageInfoRegistry
{
    private const string RecordClassName = "PackageInfo";

    private static readonly Lazy<Table> LazyTable = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The records, ordered by full name.</summary>
    public static IReadOnlyList<PackageRecord> Records => LazyTable.Value.List;

    /// <summary>The record whose class has this full name ("Namespace.PackageInfo").</summary>
    public static PackageRecord? Find(string? fullName) =>
        fullName is not null && LazyTable.Value.ByName.TryGetValue(fullName, out var record) ? record : null;

    /// <summary>
    /// The record of the package a dotted name (a logger's, a class's) belongs to: the name is cut
    /// at its last full stop, again and again, until a record is found under the cut name.
    /// </summary>
    public static PackageRecord? FindForName(string? name)
    {
        if (name is null) return null;
        var end = name.LastIndexOf('.');
        while (end > 0)
        {
            var found = Find(string.Concat(name.AsSpan(0, end), "." + RecordClassName));
            if (found is not null) return found;
            end = name.LastIndexOf('.', end - 1);
        }
        return null;
    }

    private static Table Build()
    {
        var list = new List<PackageRecord>();
        foreach (var type in typeof(PackageInfoRegistry).Assembly.GetTypes())
        {
            if (type.Name != RecordClassName || type.FullName is null) continue;
            var name = ConstText(type, "PackageName");
            var version = ConstText(type, "PackageVersion");
            if (name is not null && version is not null) list.Add(new PackageRecord(type.FullName, name, version));
        }
        list.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        return new Table(list, list.ToDictionary(r => r.FullName, StringComparer.Ordinal));
    }

    private static string? ConstText(Type type, string field) =>
        type.GetField(field, BindingFlags.Public | BindingFlags.Static)?.GetValue(null) as string;

    private sealed record Table(IReadOnlyList<PackageRecord> List, IReadOnlyDictionary<string, PackageRecord> ByName);
}
