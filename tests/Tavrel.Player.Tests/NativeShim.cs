using Platform.Tests.Files;

namespace Tavrel.Player.Tests;

/// <summary>
/// The fault shims of native/ (fsync-fail, read-fail, emfile-after), built from their sources with the machine's gcc
/// (tests/README.md) into a test's own folder, for LD_PRELOAD.
/// </summary>
internal static class NativeShim
{
    /// <summary>The shim native/<paramref name="name"/> built into <paramref name="into"/>, once per folder.</summary>
    public static string Build(string name, string into)
    {
        var source = name.Replace('-', '_');
        var shim = Path.Combine(into, source + ".so");
        if (File.Exists(shim)) return shim;
        SystemCommand.Run("gcc", "-shared", "-fPIC", "-O2", "-o", shim, Path.Combine(Repository.Root, "native", name, source + ".c"), "-ldl");
        return shim;
    }
}
