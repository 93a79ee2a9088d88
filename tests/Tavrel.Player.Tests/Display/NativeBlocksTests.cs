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

    [Fact]
    public void FreePagesBetweenBlocksThatStay_AreGivenBack()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        NativeBlocks.MapLargeBlocksApart();
        unsafe
        {
            // Blocks under the threshold come from the heap; the last one stays, so the heap's top cannot shrink.
            var blocks = new void*[64];
            for (var i = 0; i < blocks.Length; i++)
            {
                blocks[i] = NativeMemory.Alloc(NativeBlocks.Threshold / 2);
                new Span<byte>(blocks[i], NativeBlocks.Threshold / 2).Fill(1);
            }

            for (var i = 0; i < blocks.Length - 1; i++)
            {
                NativeMemory.Free(blocks[i]);
            }

            try
            {
                Assert.True(NativeBlocks.GiveBackFreePages());
            }
            finally
            {
                NativeMemory.Free(blocks[^1]);
            }
        }
    }
}
