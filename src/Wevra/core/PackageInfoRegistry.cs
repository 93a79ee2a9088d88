using System.Collections.Concurrent;
using System.Reflection;

namespace Wevra.Core.Util;

/// <summary>
/// Every class named PackageInfo in the program's assemblies (the kit's, the game's, and any loaded later), found by
/// reflection so that a package needs no registration. Only the kit and the assemblies built on it (that reference
/// it) are scanned, each once: those loaded before first use at first use, a later one at the first read after it
/// loaded. A read between loads only takes the current table.
/// </summary>
public static class PackageInfoRegistry
{
    private const string RecordClassName = "PackageInfo";

    private static readonly Assembly Kit = typeof(PackageInfoRegistry).Assembly;
    private static readonly string? KitName = Kit.GetName().Name;

    private static readonly object Gate = new();

    // The load event only queues: scanning there could load further assemblies while the event runs.
    private static readonly ConcurrentQueue<Assembly> Unscanned = new();
    private static volatile Table? current;

    /// <summary>The records, ordered by full name.</summary>
    public static IReadOnlyList<PackageRecord> Records => Current.List;

    /// <summary>The record whose class has this full name ("Namespace.PackageInfo").</summary>
    public static PackageRecord? Find(string? fullName) =>
        fullName is not null && Current.ByName.TryGetValue(fullName, out var record) ? record : null;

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

    private static Table Current
    {
        get
        {
            var table = current;
            return table is not null && Unscanned.IsEmpty ? table : Refresh();
        }
    }

    private static Table Refresh()
    {
        lock (Gate)
        {
            var table = current;
            if (table is null)
            {
                // Subscribed before listing, so an assembly loading meanwhile is seen at least once.
                AppDomain.CurrentDomain.AssemblyLoad += (_, e) => Unscanned.Enqueue(e.LoadedAssembly);
                foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies()) Unscanned.Enqueue(assembly);
            }

            var byName = table is null
                ? new Dictionary<string, PackageRecord>(StringComparer.Ordinal)
                : new Dictionary<string, PackageRecord>(table.ByName, StringComparer.Ordinal);
            var added = false;
            while (Unscanned.TryDequeue(out var assembly))
            {
                foreach (var record in RecordsOf(assembly)) added |= byName.TryAdd(record.FullName, record);
            }

            if (table is not null && !added) return table;
            var list = byName.Values.ToArray();
            Array.Sort(list, (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
            table = new Table(list, byName);
            current = table;
            return table;
        }
    }

    private static IEnumerable<PackageRecord> RecordsOf(Assembly assembly)
    {
        if (!MayHoldRecords(assembly)) return [];
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        catch (Exception)
        {
            return [];
        }

        var records = new List<PackageRecord>();
        foreach (var type in types)
        {
            if (type is null || type.Name != RecordClassName || type.FullName is null) continue;
            var name = ConstText(type, "PackageName");
            var version = ConstText(type, "PackageVersion");
            if (name is not null && version is not null) records.Add(new PackageRecord(type.FullName, name, version));
        }
        return records;
    }

    // Records are read by the kit alone, so only a package built on it carries one. Listing the types of every
    // framework assembly would cost far more, and load further assemblies that the program never uses.
    private static bool MayHoldRecords(Assembly assembly)
    {
        if (assembly == Kit) return true;
        if (assembly.IsDynamic) return false;
        try
        {
            return assembly.GetReferencedAssemblies().Any(r => r.Name == KitName);
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static string? ConstText(Type type, string field)
    {
        try
        {
            return type.GetField(field, BindingFlags.Public | BindingFlags.Static)?.GetValue(null) as string;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private sealed record Table(IReadOnlyList<PackageRecord> List, IReadOnlyDictionary<string, PackageRecord> ByName);
}
