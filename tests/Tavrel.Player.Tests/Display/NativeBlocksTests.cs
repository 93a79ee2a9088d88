using System.Runtime.InteropServices;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

public partial class NativeBlocksTests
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
            // Large enough that no free chunk in the heap can serve it (those are taken before any new mapping).
            var next = NativeMemory.Alloc(6 << 20);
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
                // The pages of a freed block in the middle of the heap are no longer resident.
                var page = Environment.SystemPageSize;
                var inside = ((nint)blocks[blocks.Length / 2] + 2 * page) & ~(nint)(page - 1);
                var resident = stackalloc byte[4];
                Assert.Equal(0, MinCore(inside, (nuint)(4 * page), resident));
                Assert.Equal(0, (resident[0] | resident[1] | resident[2] | resident[3]) & 1);
            }
            finally
            {
                NativeMemory.Free(blocks[^1]);
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "mincore")]
    private static unsafe partial int MinCore(nint address, nuint length, byte* resident);
}
