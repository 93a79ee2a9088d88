/*
 * Checks the 28 x 28 float input that the AI manager makes from a drawing. One test compares the
 * input, built from a small window of the canvas, with the same window cut out of a full
 * read-back; the other bounds the memory a repeated call allocates. Both draw a real stroke on a
 * canvas scene first and pass the stroke's bounds along.
 */
using System.Numerics;
using Tavrel.Core;
using Tavrel.Tests.Support;

namespace Tavrel.Tests.Recognition;

[Collection(GameStateCollection.Name)]
public class AttemptInputTests : GameWorldTest
{
    /// <summary>
    /// The second case has a canvas offset; the third reaches the far corner of the 420 x 300
    /// canvas, where no room is left for a margin.
    /// </summary>
    [Theory]
    [InlineData(150, 120, 260, 190, 0f, 0f)]
    [InlineData(10, 5, 90, 60, 12f, 7f)]
    [InlineData(300, 200, 420, 300, 0f, 0f)]
    public void ModelInput_ReadingOnlyTheWindow_EqualsTheCropOfTheWholeReadBack(int minX, int minY, int maxX, int maxY, float offsetX, float offsetY)
    {
        var scene = new CanvasScene(420, 300);
        scene.Surface.Setup(1f, new Vector2(offsetX, offsetY));
        // Three points span exactly the given bounds: in the first case (150, 120), (205, 190) and
        // (260, 130).
        scene.Stroke(World, new Vector2(minX, minY), new Vector2((minX + maxX) / 2f, maxY), new Vector2(maxX, minY + 10));
        var ai = new AIManager();
        var copy = scene.Surface.GetRenderTexture();

        float[] input = ai.GetAIModelInputArray(copy, scene.Surface, minX, maxX, minY, maxY);

        // The crop as first written: every pixel read back as colours, the window's red channel taken from them.
        var window = CropWindow.Compute(copy.Width, copy.Height, 1f, new Vector2((int)offsetX, (int)offsetY), minX, maxX, minY, maxY, AIManager.WindowMarginX, AIManager.WindowMarginY);
        // The pixels lie row after row over the full width of the copy, so the window's row r
        // starts at (Bottom + r) * Width + Left.
        var all = copy.GetPixels();
        var crop = new float[window.Width * window.Height];
        for (var r = 0; r < window.Height; r++)
        {
            for (var c = 0; c < window.Width; c++) crop[r * window.Width + c] = all[(window.Bottom + r) * copy.Width + window.Left + c].R;
        }

        Assert.Equal(ai.invertInput(ai.shrink(crop, window.Width, window.Height, 28, 28), 28), input);
        // Guards against a pass on two equally blank inputs.
        Assert.Contains(input, v => v > 0.5f);

        // The attempt reads the window from the live canvas: the same floats to the bit.
        var live = ai.GetAIModelInputArray(scene.Surface.LiveCanvas(), scene.Surface, minX, maxX, minY, maxY);
        // Compared as bit patterns, which also tells 0 from -0.
        Assert.Equal(input.Select(BitConverter.SingleToInt32Bits), live.Select(BitConverter.SingleToInt32Bits));
    }

    [Fact]
    public void ModelInput_AfterTheFirstAttempt_AllocatesOnlyTheResult()
    {
        var scene = new CanvasScene(420, 300);
        scene.Surface.Setup(1f, Vector2.Zero);
        scene.Stroke(World, new Vector2(100, 100), new Vector2(200, 150));
        var ai = new AIManager();
        var copy = scene.Surface.GetRenderTexture();
        // The first call stays outside the measurement, so only repeated calls are held to the
        // bound.
        ai.GetAIModelInputArray(copy, scene.Surface, 100, 200, 100, 150);

        // The fewest bytes of three calls: a call can also pay for a one-time runtime stub or a tier-up.
        float[] input = [];
        long allocated = long.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            input = ai.GetAIModelInputArray(copy, scene.Surface, 100, 200, 100, 150);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(784, input.Length);
        // 784 floats take 3136 bytes, with 32 more for the array's own overhead. The lower bound
        // of 1 demands a newly allocated result on each call.
        Assert.InRange(allocated, 1, 784 * sizeof(float) + 32);
    }
}
