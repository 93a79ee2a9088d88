using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TensorFlowLite;

/// <summary>
/// Finds the classifier runtime: the library named by <see cref="OverrideVariable"/> when set
/// (for example the real TensorFlow Lite C library), else libtflite-armnn.so next to this assembly.
/// </summary>
internal static class NativeLibraryResolver
{
    /// <summary>The environment variable naming another library file to load.</summary>
    internal const string OverrideVariable = "TAVREL_TFLITE_LIBRARY";

    internal const string BundledFileName = "libtflite-armnn.so";

    // Interpreters are created deep inside the game, so the resolver is installed when the
    // assembly loads rather than by a call the game would have to make first.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() =>
        NativeLibrary.SetDllImportResolver(typeof(NativeLibraryResolver).Assembly, Resolve);

    internal static nint Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (libraryName != NativeMethods.Library) return 0;
        string? chosen = Environment.GetEnvironmentVariable(OverrideVariable);
        if (!string.IsNullOrEmpty(chosen))
        {
            if (NativeLibrary.TryLoad(chosen, out nint handle)) return handle;
            throw new DllNotFoundException($"{OverrideVariable} names '{chosen}', which cannot be loaded.");
        }
        string bundled = Path.Combine(AssemblyFolder(assembly), BundledFileName);
#pragma warning disable RS0030 // the native library installed beside the assembly: no data folder file
        return File.Exists(bundled) ? NativeLibrary.Load(bundled) : 0;
#pragma warning restore RS0030
    }

    private static string AssemblyFolder(Assembly assembly) =>
        string.IsNullOrEmpty(assembly.Location) ? AppContext.BaseDirectory : Path.GetDirectoryName(assembly.Location)!;
}
