using System.Runtime.InteropServices;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

public class NativeBlocksTests
{
    [Fact]
    public void AfterALargeBlockIsFreed_TheNextBlockOverTheThresholdIsStillMappedApart()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        NativeBlocks.MapLargeBlocksApart();
        // Left to itself, the allocator would move its threshold up to this block's size once it is freed.
        unsafe
        {
            NativeMemory.Free(NativeMemory.Alloc(8 << 20));
            var next = NativeMemory.Alloc(NativeBlocks.Threshold * 4);
            try
            {
                // A block mapped apart carries the mapped flag in the size word before it.
                Assert.NotEqual(0u, *((nuint*)next - 1) & 2);
            }
            finally
            {
                NativeMemory.Free(next);
            }
        }
    }
}
