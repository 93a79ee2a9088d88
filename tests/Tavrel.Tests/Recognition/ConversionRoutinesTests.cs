/*
 * Pins the arithmetic that turns a drawing into network input: aspect scaling, vertex transforms,
 * colour packing, resizing and copying pixels into tensors. The first class works on plain values
 * and arrays; the second draws a small texture into a render target and so needs the game world.
 * Row order is what to watch when changing any of it: textures count rows from the bottom, while a
 * tensor filled from a texture starts with the top row.
 */
using System.Numerics;
using Platform.Engine.Rendering;
using Tavrel.Core;
using Tavrel.Extensions;
using Tavrel.TensorFlowLite;
using Tavrel.Tests.Support;

namespace Tavrel.Tests.Recognition;

public class ConversionRoutinesTests
{
    private readonly AIManager _ai = new();

    /// <summary>
    /// Each vector is (scale x, scale y, offset x, offset y), and the offset is (1 - scale) / 2,
    /// which centres the sampled area. From 2 to 1, Fill scales x by 1 / 2 and starts at 0.25,
    /// while Fit scales y by 2 and starts at -0.5.
    /// </summary>
    public static TheoryData<float, float, TextureToTensor.AspectMode, Vector4> TextureSTs => new()
    {
        { 2f, 1f, TextureToTensor.AspectMode.None, new Vector4(1, 1, 0, 0) },
        // Fill samples the centre of the wider side; fit samples beyond the narrower one (letterbox).
        { 2f, 1f, TextureToTensor.AspectMode.Fill, new Vector4(0.5f, 1, 0.25f, 0) },
        { 0.5f, 1f, TextureToTensor.AspectMode.Fill, new Vector4(1, 0.5f, 0, 0.25f) },
        { 2f, 1f, TextureToTensor.AspectMode.Fit, new Vector4(1, 2, 0, -0.5f) },
        { 0.5f, 1f, TextureToTensor.AspectMode.Fit, new Vector4(2, 1, -0.5f, 0) },
    };

    [Theory]
    [MemberData(nameof(TextureSTs))]
    public void TextureST_FitsOrFillsOneAspectIntoAnother(float source, float destination, TextureToTensor.AspectMode mode, Vector4 expected)
    {
        Assert.Equal(expected, TextureToTensor.GetTextureST(source, destination, mode));
        // GetUVRect gives the same four numbers with the offset first, so the two methods must
        // change together.
        Assert.Equal(new Vector4(expected.Z, expected.W, expected.X, expected.Y), TextureToTensor.GetUVRect(source, destination, mode));
    }

    [Fact]
    public void TextureST_UnknownMode_Refused() =>
        Assert.Equal("Unknown aspect mode", Assert.Throws<ArgumentException>(() => TextureToTensor.GetTextureST(1, 1, (TextureToTensor.AspectMode)9)).Message);

    [Fact]
    public void VertTransform_MirrorsAndRotatesAboutTheCentre()
    {
        // Mirroring maps x to 1 - x, so 0.25 becomes 0.75 and y stays.
        Assert.Equal(new Vector2(0.75f, 0.5f), Vector2.Transform(new Vector2(0.25f, 0.5f), TextureToTensor.GetVertTransform(0, true, false)));
        // The point lies (0.5, 0) from the centre; a turn of 90 degrees makes that (0, 0.5), so it
        // lands on (0.5, 1). The comparison is rounded because sine and cosine are not exact in
        // floats.
        var turned = Vector2.Transform(new Vector2(1f, 0.5f), TextureToTensor.GetVertTransform(90, false, false));
        Assert.Equal(0.5f, turned.X, 5);
        Assert.Equal(1f, turned.Y, 5);
    }

    [Fact]
    public void Colours_AsValuesAndVectors()
    {
        // ColorValue keeps red in the lowest byte and alpha in the highest, whereas FromHex reads
        // red from the highest. ToRGBA divides by 255, so 51 gives 0.2, but ToARGB divides by 256,
        // so 255 stays just below 1.
        var colour = new Rgba32(255, 0, 51, 128);
        Assert.Equal(0x803300FFu, TextureToTensor.ColorValue(colour));
        Assert.Equal(new Vector4(1f, 0f, 0.2f, 128 / 255f), colour.ToRGBA());
        Assert.Equal(new Vector4(0.5f, 255 / 256f, 0f, 51 / 256f), colour.ToARGB());
        Assert.Equal(new Rgba32(0x11, 0x22, 0x33, 0x44), Color32Extension.FromHex(0x11223344));
    }

    /// <summary>
    /// A missing dimension counts as 1 and a fourth is left out.
    /// </summary>
    [Fact]
    public void Lengths_OfTheFirstThreeDimensions()
    {
        Assert.Equal((1, 28, 28), new float[1, 28, 28, 1].GetLengths());
        Assert.Equal((5, 1, 1), new int[5].GetLengths());
    }

    /// <summary>
    /// Equal sizes do not give a copy: the expected values advance half a cell at a time, so the
    /// second is the mean of 0 and 1 and the last, 1.5, the mean of all four.
    /// </summary>
    [Fact]
    public void ResizeBilinear_BlendsTheFourNeighbours() =>
        Assert.Equal(new[] { 0f, 0.5f, 1f, 1.5f }, _ai.resizeBilinear(new[] { 0f, 1f, 2f, 3f }, 2, 2, 2, 2));

    [Fact]
    public void ProcessInput_IsInvertInput() =>
        Assert.Equal(_ai.invertInput(new[] { 0.1f, 0.2f, 0.3f, 0.4f }, 2), _ai.processInput(new[] { 0.1f, 0.2f, 0.3f, 0.4f }, 2));
}

[Collection(GameStateCollection.Name)]
public class TextureConversionTests : GameWorldTest
{
    /// <summary>A 2 x 2 target: bottom row red 0 and 100, top row red 200 and 255.</summary>
    private static RenderTargetTexture Target()
    {
        var source = new ReadableTexture(2, 2);
        source.SetPixel(0, 0, RgbaColor.FromBytes(0, 0, 0, 255));
        source.SetPixel(1, 0, RgbaColor.FromBytes(100, 0, 0, 255));
        source.SetPixel(0, 1, RgbaColor.FromBytes(200, 0, 0, 255));
        source.SetPixel(1, 1, RgbaColor.FromBytes(255, 0, 0, 255));
        var target = new RenderTargetTexture(2, 2);
        ImmediateDrawing.CopyTexture(source, target);
        return target;
    }

    [Fact]
    public void ToTensor_TwoHundredFiftyFiveMinusRed_TopRowFirst()
    {
        using var convert = new TextureToTensor();
        var tensor = new float[1, 2, 2, 1];
        convert.ToTensor(Target(), tensor);
        Assert.Equal((55f, 0f, 255f, 155f), (tensor[0, 0, 0, 0], tensor[0, 0, 1, 0], tensor[0, 1, 0, 0], tensor[0, 1, 1, 0]));

        var flat = new float[4];
        convert.ToTensor(Target(), flat);
        Assert.Equal(new[] { 55f, 0f, 255f, 155f }, flat);
        Assert.Equal(TextureFormat.Rgb24, convert.fetchTexture!.Format);
        // FetchPixels keeps the bottom row first, so index 1 is pixel (1, 0) with red 100.
        Assert.Equal(new Rgba32(100, 0, 0, 255), convert.FetchPixels(Target())[1]);

        var grid = new Rgba32[2, 2];
        // This grid is indexed column then row and is not flipped: column 1 of row 0 lands in
        // tensor row 0, column 1, as 255 - 5.
        grid[1, 0] = new Rgba32(5, 0, 0, 255);
        convert.ToTensorFrom2D(grid, tensor);
        Assert.Equal(250f, tensor[0, 0, 1, 0]);
    }

    [Fact]
    public void Resize_MirrorsIntoATargetOfTheOptionsSize_AndReleasesTheSource()
    {
        using var convert = new TextureToTensor();
        var source = Target();
        var options = new TextureToTensor.ResizeOptions { width = 2, height = 2, flipX = true, aspectMode = TextureToTensor.AspectMode.None };
        var resized = convert.Resize(source, options);
        // Resize releases the target it is given, which is why each call here passes a fresh one.
        Assert.False(source.IsCreated);
        Assert.Equal((100, 0), (Rgba32.From(resized.GetPixel(0, 0)).R, Rgba32.From(resized.GetPixel(1, 0)).R));
        // Equal options give back one and the same output target, so a result held from an earlier
        // call is also the later call's result.
        Assert.Same(resized, convert.Resize(Target(), options));
        Assert.NotSame(resized, convert.Resize(Target(), options with { width = 4 }));
    }

    [Fact]
    public void PixelsIn2D_CellIsColumnThenRow()
    {
        var texture = new ReadableTexture(2, 3);
        texture.SetPixel(1, 2, RgbaColor.FromBytes(9, 8, 7, 255));
        var grid = new AIManager().GetPixelsIn2D(texture);
        // The grid is 28 by 28 even for a 2 by 3 texture, and a cell beyond the texture, such as
        // [2, 1], keeps the default.
        Assert.Equal((28, 28), (grid.GetLength(0), grid.GetLength(1)));
        Assert.Equal(new Rgba32(9, 8, 7, 255), grid[1, 2]);
        Assert.Equal(default, grid[2, 1]);
    }
}
