using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Filters;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// The benchmarks of this assembly by the names the harness's --filter matches, and which of them a filter picks,
/// by the harness's own glob.
/// </summary>
public static class BenchmarkList
{
    public static IEnumerable<Type> Types() =>
        typeof(BenchmarkList).Assembly.GetTypes()
            .Where(t => t is { IsPublic: true, IsAbstract: false, IsGenericTypeDefinition: false } &&
                        t.GetMethods(BindingFlags.Public | BindingFlags.Instance).Any(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null))
            .OrderBy(t => t.FullName, StringComparer.Ordinal);

    /// <summary>The full names (namespace, type, method) of the benchmark methods the glob picks.</summary>
    public static IReadOnlyList<string> Matching(string glob)
    {
        var filter = new GlobFilter([glob]);
        var config = ManualConfig.CreateEmpty().AddFilter(filter);
        return Types()
            .SelectMany(t => BenchmarkConverter.TypeToBenchmarks(t, config).BenchmarksCases)
            .Select(c => c.Descriptor.GetFilterName())
            .Distinct(StringComparer.Ordinal)
            .ToArray();
    }
}
