/*
 * Checks that the package registry takes in assemblies loaded while the process runs. Load emits a
 * small assembly with a PackageInfo class, saves it to memory and loads it; the tests then look
 * for its record by full name or by a name beneath it. The registry is static and the loaded
 * assemblies are not unloaded here, so each package name carries a new Guid to keep the tests
 * apart.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;
using Wevra.Core.Util;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core;

public class PackageInfoRegistryTests
{
    [Fact]
    public void AnAssemblyLoadedAfterFirstUse_AddsItsRecord_AndTheTableStaysSortedAndKept()
    {
        // Reading first makes the registry build its table before the load, so the later find
        // proves that the table was updated.
        Assert.NotEmpty(PackageInfoRegistry.Records);
        var package = "Late.P" + Guid.NewGuid().ToString("N");

        Load(package, "3.1.4");

        Assert.Equal(new PackageRecord(package + ".PackageInfo", package, "3.1.4"), PackageInfoRegistry.Find(package + ".PackageInfo"));
        Assert.Equal(package, PackageInfoRegistry.FindForName(package + ".Some.Logger")?.PackageName);
        var records = PackageInfoRegistry.Records;
        Assert.Equal(records.Select(r => r.FullName).Order(StringComparer.Ordinal), records.Select(r => r.FullName));
        // With no load between the two reads, the same list object must come back.
        Assert.Same(records, PackageInfoRegistry.Records);
    }

    [Fact]
    public void AnAssemblyNotBuiltOnTheKit_IsNotScanned()
    {
        var package = "Late.R" + Guid.NewGuid().ToString("N");

        // The record class is well formed, but the assembly has no reference to the kit and must
        // therefore be passed over.
        Load(package, "1.0.0", builtOnTheKit: false);

        Assert.Null(PackageInfoRegistry.Find(package + ".PackageInfo"));
    }

    [Fact]
    public async Task ReadsOnOtherThreads_WhileAssembliesLoad_FailNothing_AndEveryRecordArrives()
    {
        var packages = Enumerable.Range(0, 6).Select(i => "Late.Q" + i + Guid.NewGuid().ToString("N")).ToArray();
        using var stop = new CancellationTokenSource();
        // Four readers keep querying while this method loads six assemblies, so reads overlap with
        // changes to the table. An exception in a reader surfaces when the tasks are awaited.
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                // The result is ignored because the package may not be loaded yet.
                foreach (var p in packages) PackageInfoRegistry.FindForName(p + ".X");
                _ = PackageInfoRegistry.Records.Count;
            }
        })).ToArray();

        foreach (var p in packages) Load(p, "1.0.0");
        stop.Cancel();
        // The time limit turns a stuck reader into a TimeoutException instead of a test run that
        // hangs.
        await Task.WhenAll(readers).WaitAsync(TimeSpan.FromMinutes(2));

        Assert.All(packages, p => Assert.Equal(p, PackageInfoRegistry.Find(p + ".PackageInfo")?.PackageName));
    }

    /// <summary>Builds an assembly holding one record class and loads it into a context of its own.</summary>
    private static void Load(string package, string version, bool builtOnTheKit = true)
    {
        // A persisted builder can be saved to a stream, which supplies the bytes to load as an
        // ordinary assembly.
        var builder = new PersistedAssemblyBuilder(new AssemblyName(package), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(package);
        // Abstract together with Sealed is how metadata expresses a static class.
        var type = module.DefineType(package + ".PackageInfo",
            TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.Class);
        // Literal fields keep their value in metadata, as a C# const does.
        const FieldAttributes constant = FieldAttributes.Public | FieldAttributes.Static | FieldAttributes.Literal | FieldAttributes.HasDefault;
        type.DefineField("PackageName", typeof(string), constant).SetConstant(package);
        type.DefineField("PackageVersion", typeof(string), constant).SetConstant(version);
        type.CreateType();
        if (builtOnTheKit)
        {
            // A field of a kit type makes the assembly reference the kit.
            var user = module.DefineType(package + ".UsesTheKit", TypeAttributes.Public | TypeAttributes.Class);
            user.DefineField("record", typeof(PackageRecord), FieldAttributes.Public | FieldAttributes.Static);
            user.CreateType();
        }

        using var stream = new MemoryStream();
        builder.Save(stream);
        // Saving leaves the stream at its end, and loading reads from the current position, so it
        // has to be rewound.
        stream.Position = 0;
        new AssemblyLoadContext(package).LoadFromStream(stream);
    }
}
