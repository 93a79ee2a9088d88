using System.Runtime.InteropServices;

namespace Tavrel.Player.Display;

/// <summary>
/// How the C allocator treats the frame path's large blocks. Each frame's JPEG encoder takes a coefficient buffer
/// for the whole box (megabytes for a screen-wide change, another size every frame). By default the allocator raises
/// the size from which it maps blocks apart to the largest block freed so far, so later ones land in its heaps,
/// fragment them, and the process keeps growing over a long session. A fixed threshold maps every block from 128 KB
/// up on its own, and gives it back to the system when it is freed. Smaller boxes' buffers still come and go in the
/// heaps between blocks that stay, so the free pages between them are given back now and then as well.
/// </summary>
internal static partial class NativeBlocks
{
    public const int Threshold = 128 * 1024;
    private const int MmapThresholdOption = -3;
    private static int _set;
    private static volatile bool _available;

    /// <summary>Fixes the threshold once per process, where the C library has the setting; elsewhere does nothing.</summary>
    public static void MapLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _set, 1) == 1)
        {
            return;
        }

        try
        {
            MallOpt(MmapThresholdOption, Threshold);
            _available = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own policy stands.
        }
    }

    /// <summary>Gives the whole free pages inside the heaps back to the system; true when some were.</summary>
    public static bool GiveBackFreePages() => _available && Trim(0) == 1;

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int Trim(nuint keep);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);
}
