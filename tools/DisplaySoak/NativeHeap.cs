using System.Globalization;
using System.Runtime.InteropServices;

namespace DisplaySoak;

/// <summary>
/// The C allocator's own figures (all arenas together), to tell native memory in use from memory freed but kept by
/// the allocator.
/// </summary>
internal static partial class NativeHeap
{
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, UsmBlks, FsmBlks, UordBlks, FordBlks, KeepCost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 Info();

    public static string Describe()
    {
        var info = Info();
        return string.Create(CultureInfo.InvariantCulture,
            $"native heap: in use {Mb(info.UordBlks + info.HBlkHd):0.0} MB ({Mb(info.HBlkHd):0.0} MB of it in {info.HBlks} mapped blocks), " +
            $"free but kept {Mb(info.FordBlks):0.0} MB, arenas {Mb(info.Arena):0.0} MB");
    }

    private static double Mb(nuint bytes) => bytes / 1048576.0;
}
