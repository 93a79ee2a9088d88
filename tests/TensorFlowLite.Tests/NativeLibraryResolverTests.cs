/*
 * Checks which native library the resolver picks: the one named by an environment variable, else
 * the one beside the binding, and none for other library names. The variable belongs to the whole
 * process, so each test sets it for itself, and the instance saves the old value at construction
 * and restores it in Dispose. Most tests call Resolve directly and compare the handle with one
 * from NativeLibrary.Load.
 */
using System.Runtime.InteropServices;

namespace TensorFlowLite.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps tests that change the
/// environment from disturbing each other.
/// </summary>
[Collection(ProcessEnvironmentCollection.Name)]
public sealed class NativeLibraryResolverTests : IDisposable
{
    /// <summary>
    /// Read in a field initialiser, before any test body changes the variable. Null means it was
    /// unset, and setting null in Dispose removes it again.
    /// </summary>
    private readonly string? _saved = Environment.GetEnvironmentVariable(NativeLibraryResolver.OverrideVariable);
    private readonly string _folder = Directory.CreateTempSubdirectory("tflite-resolver-").FullName;

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(NativeLibraryResolver.OverrideVariable, _saved);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Resolver_IsInstalledWhenTheBindingLoads()
    {
        // Uses the binding first, so that its own resolver is in place before the test tries to
        // install a second.
        _ = new InterpreterOptions();
        // The runtime takes one resolver per assembly: a second one is refused when ours is in place.
        Assert.Throws<InvalidOperationException>(() =>
            NativeLibrary.SetDllImportResolver(typeof(Interpreter).Assembly, (_, _, _) => 0));
    }

    [Fact]
    public void Unset_LoadsTheLibraryNextToTheBinding()
    {
        Environment.SetEnvironmentVariable(NativeLibraryResolver.OverrideVariable, null);
        string bundled = Path.Combine(AppContext.BaseDirectory, NativeLibraryResolver.BundledFileName);

        nint handle = NativeLibraryResolver.Resolve(NativeMethods.Library, typeof(Interpreter).Assembly, null);

        Assert.True(File.Exists(bundled));
        // Loading the same path again yields the same handle, so equal handles mean the same
        // library file.
        Assert.Equal(NativeLibrary.Load(bundled), handle);
    }

    [Fact]
    public void Set_LoadsTheLibraryItNames()
    {
        // A copy under another path is a separate library as far as the loader is concerned.
        string copy = Path.Combine(_folder, "libother-tflite.so");
        File.Copy(Path.Combine(AppContext.BaseDirectory, NativeLibraryResolver.BundledFileName), copy);
        Environment.SetEnvironmentVariable(NativeLibraryResolver.OverrideVariable, copy);

        nint handle = NativeLibraryResolver.Resolve(NativeMethods.Library, typeof(Interpreter).Assembly, null);

        Assert.Equal(NativeLibrary.Load(copy), handle);
        // Tells the two apart: a resolver that ignored the variable would return the bundled
        // library's handle.
        Assert.NotEqual(NativeLibrary.Load(Path.Combine(AppContext.BaseDirectory, NativeLibraryResolver.BundledFileName)), handle);
        Assert.True(NativeLibrary.TryGetExport(handle, "TfLiteInterpreterCreate", out _));
    }

    [Fact]
    public void Set_ToAMissingFile_FailsNamingTheVariable()
    {
        // Inside the new temporary folder, so the path is sure not to exist.
        string missing = Path.Combine(_folder, "missing.so");
        Environment.SetEnvironmentVariable(NativeLibraryResolver.OverrideVariable, missing);

        var error = Assert.Throws<DllNotFoundException>(() =>
            NativeLibraryResolver.Resolve(NativeMethods.Library, typeof(Interpreter).Assembly, null));

        // The variable's name is written out here, so renaming it breaks this test as well as
        // users' settings.
        Assert.Equal($"TAVREL_TFLITE_LIBRARY names '{missing}', which cannot be loaded.", error.Message);
    }

    [Fact]
    public void OtherLibraries_AreLeftToTheDefaultSearch()
    {
        // The bad path is a trap: if the resolver consulted the variable for libc, it would throw.
        // A zero handle tells the runtime to go on with its default search.
        Environment.SetEnvironmentVariable(NativeLibraryResolver.OverrideVariable, Path.Combine(_folder, "missing.so"));
        Assert.Equal(0, NativeLibraryResolver.Resolve("libc", typeof(Interpreter).Assembly, null));
    }
}
