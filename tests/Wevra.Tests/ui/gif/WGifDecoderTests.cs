/*
 * Drives WGifDecoder over small GIF files built in memory and checks its status, counters and
 * composited pixels. A test builds bytes with GifBuilder, or packs raw codes with LzwEncoder.Pack
 * where a malformed image is needed, then passes them to Open, which reads the header and requires
 * StatusOk. Frames come from later ReadNextFrame calls, one image per call, and the argument says
 * whether the trailer starts the file again. Tests of a bad header call Read directly, because
 * Open would fail on them. Bad input is expected to show up as a status that later calls keep,
 * with the last completed frame still available.
 */
using Wevra.GameEngine.UI.Internal;
using static Wevra.Tests.UI.Gif.GifBuilder;
using Status = Wevra.GameEngine.UI.Internal.WGifDecoder.Status;

namespace Wevra.Tests.UI.Gif;

/// <summary>
/// Expected colours follow from the shared palette, where index 0 is black, 1 red, 2 green and 3
/// blue. Images are described from the top row down, but Pixel counts y from the bottom, so the top
/// row of a screen of height h is y = h - 1.
/// </summary>
public class WGifDecoderTests
{
    /// <summary>
    /// Clear and painted black differ in the alpha byte alone: an untouched or cleared pixel is 0,
    /// 0, 0, 0, while index 0 drawn opaquely is 0, 0, 0, 255. Many tests rest on that difference to
    /// tell "nothing drawn" from "index 0 drawn".
    /// </summary>
    private static readonly byte[] Clear = { 0, 0, 0, 0 };
    private static readonly byte[] RedPixel = { 255, 0, 0, 255 };
    private static readonly byte[] GreenPixel = { 0, 255, 0, 255 };
    private static readonly byte[] BluePixel = { 0, 0, 255, 255 };

    /// <summary>
    /// The first three bytes decide and the version after them is not checked, so "GIFxyz" passes.
    /// The three refused signatures each spoil a different one of those letters, so a check that
    /// skipped a letter would be caught.
    /// </summary>
    [Theory]
    [InlineData("GIF89a", Status.StatusOk)]
    [InlineData("GIF87a", Status.StatusOk)]
    [InlineData("GIFxyz", Status.StatusOk)]
    [InlineData("GIF\0\0\0", Status.StatusOk)]
    [InlineData("GIX89a", Status.StatusFormatError)]
    [InlineData("XIF89a", Status.StatusFormatError)]
    [InlineData("GXF89a", Status.StatusFormatError)]
    public void Read_AcceptsAnySignatureStartingWithGif(string signature, Status expected)
    {
        var gif = new GifBuilder(2, 2, Palette, signature: signature).Trailer().ToArray();

        Assert.Equal(expected, new WGifDecoder().Read(new MemoryStream(gif)));
    }

    /// <summary>
    /// A null stream gives a status of its own, not an exception, and asking for a frame afterwards
    /// must be harmless and leave no frame.
    /// </summary>
    [Fact]
    public void Read_WithoutAStream_IsAnOpenError()
    {
        var decoder = new WGifDecoder();

        Assert.Equal(Status.StatusOpenError, decoder.Read(null));
        decoder.ReadNextFrame(true);
        Assert.Null(decoder.GetCurrentFrame());
    }

    /// <summary>
    /// The cuts fall at different stages of the header: 3 bytes end inside the 6-byte signature, 8
    /// inside the 7-byte screen descriptor, and 13 right after it, where the 12 bytes of the
    /// announced four-colour table are missing. The case without a table is cut at 12, one byte
    /// short of the descriptor's end.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(8, true)]
    [InlineData(13, true)]
    [InlineData(12, false)]
    public void Read_AHeaderCutShort_IsAFormatError(int keep, bool globalTable)
    {
        var gif = new GifBuilder(2, 2, globalTable ? Palette : null).Trailer().ToArray();

        Assert.Equal(Status.StatusFormatError, new WGifDecoder().Read(new MemoryStream(gif[..keep])));
    }

    /// <summary>
    /// The cap holds for each side, not for the area: 4097 x 1 is a tiny canvas and is still
    /// refused. At 65535 x 65535 the RGBA size would be about 17 billion bytes, far beyond what an
    /// int can hold, so the refusal has to come before any buffer is sized.
    /// </summary>
    [Theory]
    [InlineData(4097, 1)]
    [InlineData(1, 4097)]
    [InlineData(65535, 65535)]
    public void Read_ACanvasOverTheCap_IsAFormatError(int width, int height)
    {
        var gif = new GifBuilder(width, height, Palette).Trailer().ToArray();

        Assert.Equal(Status.StatusFormatError, new WGifDecoder().Read(new MemoryStream(gif)));
    }

    /// <summary>
    /// The cap is inclusive: 4096 passes where 4097 fails.
    /// </summary>
    [Theory]
    [InlineData(4096, 1)]
    [InlineData(1, 4096)]
    public void Read_ACanvasAtTheCap_IsAccepted(int width, int height)
    {
        var gif = new GifBuilder(width, height, Palette).Trailer().ToArray();

        Assert.Equal(Status.StatusOk, new WGifDecoder().Read(new MemoryStream(gif)));
    }

    [Fact]
    public void Frames_AreCompositedRgbaBottomUp_WithTheirDelays()
    {
        var gif = new GifBuilder(2, 2, Palette)
            .Control(delayHundredths: 0)
            .Image(0, 0, 2, 2, new byte[] { 1, 2, 3, 0 })
            .Trailer().ToArray();
        var decoder = Open(gif);

        decoder.ReadNextFrame(false);

        var frame = decoder.GetCurrentFrame()!;
        // A delay of 0 is reported as it is stored; the decoder puts no minimum in its place.
        Assert.Equal(0f, frame.Delay);
        Assert.Equal(2, decoder.GetFrameWidth());
        Assert.Equal(1, decoder.GetFrameCount());
        // Top row: red, green; bottom row: blue, black. Stored bottom row first.
        Assert.Equal(BluePixel, Pixel(frame, 2, 0, 0));
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, Pixel(frame, 2, 1, 0));
        Assert.Equal(RedPixel, Pixel(frame, 2, 0, 1));
        Assert.Equal(GreenPixel, Pixel(frame, 2, 1, 1));
    }

    /// <summary>
    /// The number of frames is known once the trailer has been met, so NumberOfFrames stays 0 until
    /// then, while GetFrameCount counts the images decoded in the current pass.
    /// </summary>
    [Fact]
    public void Trailer_WithoutLoop_EndsThePass_AndWithLoop_StartsAgainAtTheFirstFrame()
    {
        var gif = TwoFrames().ToArray();
        var decoder = Open(gif);
        decoder.ReadNextFrame(false);
        decoder.ReadNextFrame(false);
        var second = decoder.GetCurrentFrame();

        // The third call finds the trailer instead of an image. It ends the pass and must leave
        // the very same frame object current, so a caller can go on showing it.
        decoder.ReadNextFrame(false);
        Assert.True(decoder.AllFramesRead);
        Assert.Equal(2, decoder.NumberOfFrames);
        Assert.Same(second, decoder.GetCurrentFrame());

        decoder = Open(gif);
        decoder.ReadNextFrame(true);
        decoder.ReadNextFrame(true);
        Assert.Equal(0, decoder.NumberOfFrames);
        // With looping, one call both passes the trailer and decodes the first image again: the
        // total becomes 2, the count in this pass restarts at 1, and the delay is the first
        // image's 10 hundredths, not the second's 50.
        decoder.ReadNextFrame(true);
        Assert.Equal(2, decoder.NumberOfFrames);
        Assert.Equal(1, decoder.GetFrameCount());
        Assert.False(decoder.AllFramesRead);
        Assert.Equal(0.1f, decoder.GetDelayCurrentFrame());
    }

    [Fact]
    public void LoopingExtension_SetsTheLoopCount_AndOtherExtensionsAreSkipped()
    {
        // A looping sub-block of another kind (2, buffering) leaves the count; another application extension, with
        // data sub-blocks or with none, is skipped whole; a zero byte between blocks is ignored.
        var looping = Application("NETSCAPE2.0", 3, 1, 7, 0, 5, 2, 9, 9, 9, 9, 0);
        // The first sub-block here has the shape of a loop count: kind 1, then 2 and 3, which
        // would read as 2 + 3 * 256 = 770. The expected 7 therefore also proves that the
        // application's name is checked.
        var other = Application("XMPDataXMP1", 3, 1, 2, 3, 2, 9, 9, 0);
        // An application extension whose first size byte is already the terminator: there is no
        // name to read, and the byte after it starts the next block.
        byte[] empty = { 0x21, 0xFF, 0 };
        var gif = new GifBuilder(1, 1, Palette).Raw(looping).Raw(other).Raw(0).Raw(empty).Comment("hello")
            .Image(0, 0, 1, 1, new byte[] { 1 }).Trailer().ToArray();
        var decoder = Open(gif);

        decoder.ReadNextFrame(false);

        Assert.Equal(7, decoder.GetLoopCount());
        Assert.Equal(RedPixel, Pixel(decoder.GetCurrentFrame()!, 1, 0, 0));
        Assert.Equal(Status.StatusOk, decoder.GetStatus());
    }

    [Fact]
    public void ALoopingSubBlockCutShort_IsAFormatError_AndSetsNoLoopCount()
    {
        // The stream ends after the sub-block's kind and the count's low byte: the count is not made of what is left.
        var gif = new GifBuilder(1, 1, Palette).Looping(300).ToArray();
        var decoder = Open(gif[..^2]);

        decoder.ReadNextFrame(false);

        Assert.Equal(Status.StatusFormatError, decoder.GetStatus());
        // A decoder that has read no complete looping block reports 1. The low byte of 300 is 44,
        // so a count made from the part that survived would show up here.
        Assert.Equal(1, decoder.GetLoopCount());
        Assert.Null(decoder.GetCurrentFrame());
    }

    /// <summary>
    /// The count is stored low byte first: 256 is the bytes 0, 1 and would come out as 0 if the
    /// high byte were dropped, and 65535 would turn negative in a signed 16-bit value. Zero is
    /// returned unchanged.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(300)]
    [InlineData(65535)]
    public void LoopingExtension_ReadsBothBytesOfTheCount(int count)
    {
        var gif = new GifBuilder(1, 1, Palette).Looping(count).Image(0, 0, 1, 1, new byte[] { 1 }).Trailer().ToArray();
        var decoder = Open(gif);

        decoder.ReadNextFrame(false);

        Assert.Equal(count, decoder.GetLoopCount());
    }

    /// <summary>
    /// Black over red tells the two readings of index 0 apart: had it been taken as transparent,
    /// the left pixel would still be red.
    /// </summary>
    [Fact]
    public void GraphicControl_WithAZeroPackedByte_IsOpaque_AndKeepsTheImage()
    {
        // Packed 0: no transparency (index 0 paints black over red) and disposal 0, which leaves the image as 1 does.
        var gif = new GifBuilder(2, 1, Palette)
            .Image(0, 0, 2, 1, new byte[] { 1, 1 })
            .Control(disposal: 0)
            .Image(0, 0, 1, 1, new byte[] { 0 })
            .Image(1, 0, 1, 1, new byte[] { 2 })
            .Trailer().ToArray();
        var decoder = Open(gif);

        decoder.ReadNextFrame(false);
        decoder.ReadNextFrame(false);
        Assert.Equal(Status.StatusOk, decoder.GetStatus());
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, Pixel(decoder.GetCurrentFrame()!, 2, 0, 0));
        decoder.ReadNextFrame(false);

        // The third image covers the right pixel alone, so the left one shows what disposal did to
        // the second image: it must still be black, neither cleared nor back to red.
        var frame = decoder.GetCurrentFrame()!;
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, Pixel(frame, 2, 0, 0));
        Assert.Equal(GreenPixel, Pixel(frame, 2, 1, 0));
    }

    [Theory]
    [InlineData(4, 2)]
    [InlineData(8, 3)]
    [InlineData(16, 4)]
    [InlineData(256, 8)]
    public void LocalColorTable_OfMoreThanTwoColours_IsUsedWhole(int colors, int minCodeSize)
    {
        // Each local entry differs from the global one, and the last is read from the end of the table.
        var local = Enumerable.Range(0, colors).Select(i => new[] { (byte)(i + 1), (byte)(200 - i / 2), (byte)7 }).ToArray();
        // Samples the start, the middle and the end of the table; with 256 colours these are
        // entries 1, 128 and 255. Entry 255 is (0, 73, 7), since i + 1 wraps to 0 in a byte.
        var indices = new byte[] { 1, (byte)(colors / 2), (byte)(colors - 1) };
        var gif = new GifBuilder(3, 1, Palette)
            .Image(0, 0, 3, 1, indices, local, minCodeSize: minCodeSize)
            .Trailer().ToArray();
        var decoder = Open(gif);

        decoder.ReadNextFrame(false);

        Assert.Equal(Status.StatusOk, decoder.GetStatus());
        var frame = decoder.GetCurrentFrame()!;
        for (var x = 0; x < 3; x++)
        {
            Assert.Equal(local[indices[x]].Append((byte)255).ToArray(), Pixel(frame, 3, x, 0));
        }
    }

    /// <summary>
    /// Neither image after the control block repeats it, so the second still reports 25 hundredths,
    /// 0.25 seconds. A decoder that dropped the control data after one image would lose the delay.
    /// </summary>
    [Fact]
    public void GraphicControl_StaysInForce_ForLaterImagesWithoutOne()
    {
        var gif = new GifBuilder(1, 1, Palette)
            .Control(delayHundredths: 25)
            .Image(0, 0, 1, 1, new byte[] { 1 })
            .Image(0, 0, 1, 1, new byte[] { 2 })
            .Trailer().ToArray();
        var decoder = Open(gif);

        decoder.ReadNextFrame(false);
        decoder.ReadNextFrame(false);

        Assert.Equal(0.25f, decoder.GetDelayCurrentFrame());
    }

    /// <summary>
    /// The two images cover different pixels, so the left pixel of the second frame depends on the
    /// first image's disposal and not on anything drawn over it. Disposal 3 behaves like 1 here:
    /// the red pixel stays.
    /// </summary>
    [Theory]
    [InlineData(2, null, true, "clear")]
    [InlineData(2, null, false, "background")]
    [InlineData(2, 3, false, "clear")]
    [InlineData(3, null, true, "kept")]
    [InlineData(1, null, true, "kept")]
    public void Disposal_TwoRestoresThePreviousRectangle_ThreeLeavesIt(int disposal, int? transparentFirst, bool transparentNext, string expected)
    {
        // Restoring fills with 0 when the next image is transparent, else with the background colour (index 3, blue),
        // which an image whose transparent index is the background's has made transparent.
        var gif = new GifBuilder(2, 1, Palette, background: 3)
            .Control(disposal: disposal, transparent: transparentFirst)
            .Image(0, 0, 1, 1, new byte[] { 1 })
            .Control(disposal: 1, transparent: transparentNext ? 0 : null)
            .Image(1, 0, 1, 1, new byte[] { 2 })
            .Trailer().ToArray();
        var decoder = Open(gif);

        // The first frame is not examined, as its disposal becomes visible in the second, once the
        // next image's transparency is known.
        decoder.ReadNextFrame(false);
        decoder.ReadNextFrame(false);

        var frame = decoder.GetCurrentFrame()!;
        var pixel = expected switch { "clear" => Clear, "background" => BluePixel, _ => RedPixel };
        Assert.Equal(pixel, Pixel(frame, 2, 0, 0));
        Assert.Equal(GreenPixel, Pixel(frame, 2, 1, 0));
    }

    /// <summary>
    /// A transparent index skips the pixel instead of writing alpha 0. The first image leaves its
    /// right pixel clear because nothing lies below it, and the second keeps the red on its left
    /// for the same reason.
    /// </summary>
    [Fact]
    public void TransparentPixels_LeaveTheCanvasBelow_WhichStartsClear()
    {
        // The third image is opaque again: its index 0 is black, no longer transparent.
        var gif = new GifBuilder(2, 1, Palette)
            .Control(transparent: 0)
            .Image(0, 0, 2, 1, new byte[] { 1, 0 })
            .Image(0, 0, 2, 1, new byte[] { 0, 3 })
            .Control()
            .Image(0, 0, 2, 1, new byte[] { 0, 2 })
            .Trailer().ToArray();
        var decoder = Open(gif);

        decoder.ReadNextFrame(false);
        Assert.Equal(Clear, Pixel(decoder.GetCurrentFrame()!, 2, 1, 0));
        // No control block precedes the second image, so index 0 is still transparent by the first
        // one's setting.
        decoder.ReadNextFrame(false);

        Assert.Equal(RedPixel, Pixel(decoder.GetCurrentFrame()!, 2, 0, 0));
        Assert.Equal(BluePixel, Pixel(decoder.GetCurrentFrame()!, 2, 1, 0));
        decoder.ReadNextFrame(false);
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, Pixel(decoder.GetCurrentFrame()!, 2, 0, 0));
    }

    /// <summary>
    /// The four passes take rows 0, 8, then 4, then 2, 6, then the odd rows. Ten rows are not a
    /// multiple of eight, so the passes differ in length, and the second holds a single row because
    /// 12 is past the end.
    /// </summary>
    [Fact]
    public void Interlaced_RowsArePlacedByTheFourPasses()
    {
        // Ten rows, each one colour; stored order is rows 0, 8, 4, 2, 6, 1, 3, 5, 7, 9.
        var rowColors = new byte[] { 1, 2, 3, 1, 2, 3, 1, 2, 3, 1 };
        int[] stored = { 0, 8, 4, 2, 6, 1, 3, 5, 7, 9 };
        // The colours are chosen by final row and then put in stored order, so the decoder has to
        // undo this permutation to pass. Neighbouring rows differ in colour, which exposes a row
        // placed one off.
        var indices = stored.Select(r => rowColors[r]).ToArray();
        var gif = new GifBuilder(1, 10, Palette).Image(0, 0, 1, 10, indices, interlace: true).Trailer().ToArray();
        var decoder = Open(gif);

        decoder.ReadNextFrame(false);

        var frame = decoder.GetCurrentFrame()!;
        var expected = new[] { RedPixel, GreenPixel, BluePixel };
        for (var row = 0; row < 10; row++)
        {
            // Rows count from the top, hence 9 - row for Pixel; the - 1 maps colour indices 1 to 3
            // onto the three-element array.
            Assert.Equal(expected[rowColors[row] - 1], Pixel(frame, 1, 0, 9 - row));
        }
    }

    /// <summary>
    /// Index 1 means blue in the local table and red in the global one, so the second image shows
    /// whether the global table is back in use.
    /// </summary>
    [Fact]
    public void LocalColorTable_IsUsedForItsImageOnly()
    {
        var local = new[] { Black, Blue };
        var gif = new GifBuilder(1, 1, Palette)
            .Image(0, 0, 1, 1, new byte[] { 1 }, local)
            .Image(0, 0, 1, 1, new byte[] { 1 })
            .Trailer().ToArray();
        var decoder = Open(gif);

        decoder.ReadNextFrame(false);
        Assert.Equal(BluePixel, Pixel(decoder.GetCurrentFrame()!, 1, 0, 0));
        decoder.ReadNextFrame(false);
        Assert.Equal(RedPixel, Pixel(decoder.GetCurrentFrame()!, 1, 0, 0));
    }

    /// <summary>
    /// A 3 x 3 image placed at (1, 1) on a 2 x 2 screen has one visible pixel, the bottom right.
    /// The frame keeps the screen's size, 2 * 2 * 4 = 16 bytes, and does not grow to hold the
    /// image.
    /// </summary>
    [Fact]
    public void ImageOutsideTheScreen_IsClipped()
    {
        var gif = new GifBuilder(2, 2, Palette).Image(1, 1, 3, 3, Enumerable.Repeat((byte)3, 9).ToArray()).Trailer().ToArray();
        var decoder = Open(gif);

        decoder.ReadNextFrame(false);

        var frame = decoder.GetCurrentFrame()!;
        Assert.Equal(16, frame.Image.Length);
        Assert.Equal(BluePixel, Pixel(frame, 2, 1, 0));
        Assert.Equal(Clear, Pixel(frame, 2, 0, 1));
    }

    [Fact]
    public void ARestoredRectangleOutsideTheScreen_IsClipped()
    {
        // A green screen; a disposal-2 image overhanging the bottom right corner; then an image elsewhere restores
        // only the corner to the background (blue), without wrapping into the next row or past the last one.
        var gif = new GifBuilder(3, 2, Palette, background: 3)
            .Image(0, 0, 3, 2, new byte[] { 2, 2, 2, 2, 2, 2 })
            .Control(disposal: 2)
            .Image(2, 1, 2, 2, new byte[] { 1, 1, 1, 1 })
            .Control(disposal: 1)
            .Image(1, 0, 1, 1, new byte[] { 1 })
            .Trailer().ToArray();
        var decoder = Open(gif);

        for (var i = 0; i < 3; i++)
        {
            decoder.ReadNextFrame(false);
        }

        var frame = decoder.GetCurrentFrame()!;
        Assert.Equal(Status.StatusOk, decoder.GetStatus());
        // The overhanging image covers columns 2 and 3 of rows 1 and 2, of which the screen holds
        // column 2 of row 1 alone. That corner turns blue, while the comparison after it requires
        // the other five pixels to be untouched by the restore.
        Assert.Equal(BluePixel, Pixel(frame, 3, 2, 0));
        Assert.Equal(new[] { GreenPixel, RedPixel, GreenPixel, GreenPixel, GreenPixel },
            new[] { Pixel(frame, 3, 0, 1), Pixel(frame, 3, 1, 1), Pixel(frame, 3, 2, 1), Pixel(frame, 3, 0, 0), Pixel(frame, 3, 1, 0) });
    }

    [Fact]
    public void DataWithoutAnEndCode_EndsAtTheEmptySubBlock_AndTheRestIsIndexZero()
    {
        var gif = new GifBuilder(4, 1, Palette)
            .Image(0, 0, 4, 1, new byte[] { 1, 1 }, endCode: false)
            .Image(0, 0, 4, 1, new byte[] { 2, 2, 2, 2 })
            .Trailer().ToArray();
        var decoder = Open(gif);

        decoder.ReadNextFrame(false);
        var first = decoder.GetCurrentFrame()!;
        Assert.Equal(RedPixel, Pixel(first, 4, 1, 0));
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, Pixel(first, 4, 2, 0));

        // Reading the second image proves that the reader stopped exactly after the empty
        // sub-block; one byte more or less and the next block would not be recognised.
        decoder.ReadNextFrame(false);
        Assert.Equal(Status.StatusOk, decoder.GetStatus());
        Assert.Equal(GreenPixel, Pixel(decoder.GetCurrentFrame()!, 4, 3, 0));
    }

    /// <summary>
    /// Decoding can stop in three ways before the stray sub-blocks: at an end code with pixels
    /// still missing, at an end code with the image complete, or because the pixels are complete
    /// and no end code follows. In each case the rest, up to the empty sub-block, has to be
    /// skipped.
    /// </summary>
    [Theory]
    [InlineData("cut by the end code", true)]
    [InlineData("full, then the end code", true)]
    [InlineData("full, without an end code", false)]
    public void SubBlocksAfterTheImageData_AreSkipped_AndTheNextImageIsRead(string kind, bool endCode)
    {
        // Read as blocks, the stray sub-blocks would start with an unknown block (2) and end decoding.
        byte[][] stray = { new byte[] { 0x99, 0x99 }, new byte[] { 0x2C } };
        // Two indices for four pixels leave the image unfinished when its end code comes. The
        // first two pixels are red in either case, which is why the check below looks at x = 1.
        var first = kind.StartsWith("cut") ? new byte[] { 1, 1 } : new byte[] { 1, 1, 1, 1 };
        var gif = new GifBuilder(4, 1, Palette)
            .Image(0, 0, 4, 1, first, endCode: endCode, trailingBlocks: stray)
            .Image(0, 0, 4, 1, new byte[] { 2, 2, 2, 2 })
            .Trailer().ToArray();
        var decoder = Open(gif);

        decoder.ReadNextFrame(false);
        Assert.Equal(RedPixel, Pixel(decoder.GetCurrentFrame()!, 4, 1, 0));
        decoder.ReadNextFrame(false);
        Assert.Equal(GreenPixel, Pixel(decoder.GetCurrentFrame()!, 4, 0, 0));
        decoder.ReadNextFrame(false);

        Assert.Equal(Status.StatusOk, decoder.GetStatus());
        Assert.True(decoder.AllFramesRead);
        Assert.Equal(2, decoder.NumberOfFrames);
    }

    /// <summary>
    /// The height of the first image decides how many stale indices the buffer holds: 1 gives as
    /// many as the second image needs, 2 gives twice that, so the buffer may be reused without
    /// growing.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(2, false)]
    public void AnImageCutShort_AfterALargerOrEqualOne_HasItsRestAtIndexZero(int firstHeight, bool endCode)
    {
        // The first image fills the index buffer with 3 (blue); the cut one, stopped by its end code or by the
        // empty sub-block, must not show those left-over indices: its rest is index 0 (opaque black). Eight wide, so
        // the rest is longer than the zero codes the padding bits of the last byte give.
        var gif = new GifBuilder(8, 2, Palette)
            .Image(0, 0, 8, firstHeight, Enumerable.Repeat((byte)3, 8 * firstHeight).ToArray())
            .Image(0, 0, 8, 1, new byte[] { 1, 1 }, endCode: endCode)
            .Trailer().ToArray();
        var decoder = Open(gif);

        decoder.ReadNextFrame(false);
        decoder.ReadNextFrame(false);

        Assert.Equal(Status.StatusOk, decoder.GetStatus());
        var frame = decoder.GetCurrentFrame()!;
        var black = new byte[] { 0, 0, 0, 255 };
        Assert.Equal(new[] { RedPixel, RedPixel }.Concat(Enumerable.Repeat(black, 6)).ToArray(),
            Enumerable.Range(0, 8).Select(x => Pixel(frame, 8, x, 1)).ToArray());
        // The cut image covers the top row alone, so the bottom row keeps what the first image did
        // there: blue if it was two rows high, untouched if it was one.
        Assert.Equal(firstHeight == 2 ? BluePixel : Clear, Pixel(frame, 8, 7, 0));
    }

    /// <summary>
    /// The two 1s and the six 2s add up to exactly the eight pixels of the image, so a decoder that
    /// read past the end code would fill it with green and still report success.
    /// </summary>
    [Fact]
    public void CodesAfterTheEndCode_AreNotPixels()
    {
        // Clear, 1, 1, the end code, then 2s (4-bit by then): past the end code the image is index 0, not green.
        var data = LzwEncoder.Pack(new[] { (4, 3), (1, 3), (1, 3), (5, 3), (2, 4), (2, 4), (2, 4), (2, 4), (2, 4), (2, 4) });
        // The image is assembled by hand because LzwEncoder.Encode writes its end code last. The
        // bytes are the separator, left and top 0, width 8, height 1, no flags, code size 2, then
        // one sub-block and the empty one that closes it.
        var gif = new GifBuilder(8, 1, Palette)
            .Raw(0x2C, 0, 0, 0, 0, 8, 0, 1, 0, 0, 2, (byte)data.Length).Raw(data).Raw(0)
            .Trailer().ToArray();
        var decoder = Open(gif);

        decoder.ReadNextFrame(false);

        Assert.Equal(Status.StatusOk, decoder.GetStatus());
        var frame = decoder.GetCurrentFrame()!;
        var black = new byte[] { 0, 0, 0, 255 };
        Assert.Equal(new[] { RedPixel, RedPixel }.Concat(Enumerable.Repeat(black, 6)).ToArray(),
            Enumerable.Range(0, 8).Select(x => Pixel(frame, 8, x, 0)).ToArray());
    }

    [Theory]
    [InlineData("the next free code, first after a clear", 2)]
    [InlineData("past the next free code, first after a clear", 2)]
    [InlineData("past the next free code, later", 3)]
    public void ACodeThatNamesNoStringYet_EndsTheData(string kind, int reds)
    {
        // After clear, 1, 1 (adding code 6) and a second clear, 6 is the next free code and 7 beyond it; after
        // clear, 1, 1, 1 the next free code is 8 (4-bit codes by then) and 9 beyond it. The data ends at that code,
        // so the 2s after it are not pixels: red, then index 0; the next image still reads.
        var codes = kind switch
        {
            "the next free code, first after a clear" => new[] { (4, 3), (1, 3), (1, 3), (4, 3), (6, 3), (2, 3), (2, 3), (2, 3) },
            "past the next free code, first after a clear" => new[] { (4, 3), (1, 3), (1, 3), (4, 3), (7, 3), (2, 3), (2, 3), (2, 3) },
            _ => new[] { (4, 3), (1, 3), (1, 3), (1, 3), (9, 4), (2, 4), (2, 4), (2, 4) },
        };
        // The added 2s and the end code give a decoder that wrongly read on something to draw: any
        // green pixel in the first frame would betray it.
        var data = LzwEncoder.Pack(codes.Concat(new[] { (2, 4), (2, 4), (2, 4), (5, 4) }));
        var gif = new GifBuilder(8, 1, Palette)
            .Raw(0x2C, 0, 0, 0, 0, 8, 0, 1, 0, 0, 2, (byte)data.Length).Raw(data).Raw(0)
            .Image(0, 0, 8, 1, Enumerable.Repeat((byte)3, 8).ToArray())
            .Trailer().ToArray();
        var decoder = Open(gif);

        decoder.ReadNextFrame(false);

        Assert.Equal(Status.StatusOk, decoder.GetStatus());
        var black = new byte[] { 0, 0, 0, 255 };
        Assert.Equal(Enumerable.Repeat(RedPixel, reds).Concat(Enumerable.Repeat(black, 8 - reds)).ToArray(),
            Enumerable.Range(0, 8).Select(x => Pixel(decoder.GetCurrentFrame()!, 8, x, 0)).ToArray());
        // The bad code ends the image's pixels but not the file: the remaining bytes of its
        // sub-blocks are skipped, and the next image is found and drawn whole.
        decoder.ReadNextFrame(false);
        Assert.Equal(Status.StatusOk, decoder.GetStatus());
        Assert.Equal(Enumerable.Repeat(BluePixel, 8).ToArray(),
            Enumerable.Range(0, 8).Select(x => Pixel(decoder.GetCurrentFrame()!, 8, x, 0)).ToArray());
    }

    /// <summary>
    /// In every case the left pixel of the last image uses index 5, which its table does not have,
    /// and the right pixel uses a valid index for green. The left one must therefore show what was
    /// there before, which differs by case.
    /// </summary>
    [Theory]
    [InlineData("global")]
    [InlineData("smaller local after a larger one")]
    [InlineData("smaller global of a second stream")]
    public void AnIndexPastTheDeclaredTable_DrawsNothing(string kind)
    {
        // Entries past the declared size are empty, so index 5 leaves the canvas below it, not the colour an earlier
        // table had there.
        var eight = Enumerable.Range(0, 8).Select(i => new[] { (byte)(30 * i), (byte)9, (byte)9 }).ToArray();
        // This is entry 3 of the eight-colour table, 30 * 3 = 90, drawn by the first image. A
        // stale entry 5 would show as 150, 9, 9 instead.
        var eightPixel = new byte[] { 90, 9, 9, 255 };
        var streams = kind switch
        {
            "global" => new[]
            {
                new GifBuilder(2, 1, Palette).Image(0, 0, 2, 1, new byte[] { 1, 1 })
                    .Image(0, 0, 2, 1, new byte[] { 5, 2 }, minCodeSize: 3).Trailer().ToArray(),
            },
            "smaller local after a larger one" => new[]
            {
                new GifBuilder(2, 1, Palette).Image(0, 0, 2, 1, new byte[] { 3, 5 }, eight, minCodeSize: 3)
                    .Image(0, 0, 2, 1, new byte[] { 5, 1 }, new[] { Black, Green }, minCodeSize: 3).Trailer().ToArray(),
            },
            _ => new[]
            {
                new GifBuilder(2, 1, eight).Image(0, 0, 2, 1, new byte[] { 5, 5 }, minCodeSize: 3).Trailer().ToArray(),
                new GifBuilder(2, 1, Palette).Image(0, 0, 2, 1, new byte[] { 5, 2 }, minCodeSize: 3).Trailer().ToArray(),
            },
        };
        // Both streams go through one decoder, since entries left over from a larger table can
        // survive only within the same instance.
        var decoder = new WGifDecoder();
        foreach (var gif in streams)
        {
            Assert.Equal(Status.StatusOk, decoder.Read(new MemoryStream(gif)));
            // Each stream is read to its trailer. Read has to clear AllFramesRead, or this loop
            // would not run for the second stream and its green pixel would be missing.
            while (!decoder.AllFramesRead && decoder.GetStatus() == Status.StatusOk)
            {
                decoder.ReadNextFrame(false);
            }
        }

        Assert.Equal(Status.StatusOk, decoder.GetStatus());
        var frame = decoder.GetCurrentFrame()!;
        // For the second stream nothing was drawn before, so the pixel is clear: the canvas, like
        // the table, keeps nothing from the first stream.
        var below = kind switch { "global" => RedPixel, "smaller local after a larger one" => eightPixel, _ => Clear };
        Assert.Equal(below, Pixel(frame, 2, 0, 0));
        Assert.Equal(GreenPixel, Pixel(frame, 2, 1, 0));
    }

    /// <summary>
    /// The image's sides are held to the same cap as the screen's, independently of the screen: all
    /// 4096 pixels are decoded although one of them lies on the 1 x 1 canvas.
    /// </summary>
    [Theory]
    [InlineData(4096, 1)]
    [InlineData(1, 4096)]
    public void AnImageAtTheCap_IsDecoded(int width, int height)
    {
        var gif = new GifBuilder(1, 1, Palette)
            .Image(0, 0, width, height, Enumerable.Repeat((byte)1, width * height).ToArray(), compress: true)
            .Trailer().ToArray();
        var decoder = Open(gif);

        decoder.ReadNextFrame(false);

        Assert.Equal(Status.StatusOk, decoder.GetStatus());
        Assert.Equal(RedPixel, Pixel(decoder.GetCurrentFrame()!, 1, 0, 0));
    }

    [Fact]
    public void LongImages_ClearTheTableAndDecodeWhole()
    {
        var indices = Enumerable.Range(0, 9000).Select(i => (byte)(1 + i % 3)).ToArray();
        var gif = new GifBuilder(100, 90, Palette).Image(0, 0, 100, 90, indices).Trailer().ToArray();
        var decoder = Open(gif);

        decoder.ReadNextFrame(false);

        var frame = decoder.GetCurrentFrame()!;
        // The last pixel (index 8999: 1 + 8999 % 3 = 3, blue) sits at the right of the bottom row.
        Assert.Equal(BluePixel, Pixel(frame, 100, 99, 0));
        // The first index, 1, lands at the top left, y = 89. Checking both ends shows that no
        // pixels were lost or added where the table was cleared, as that would shift everything
        // after it.
        Assert.Equal(RedPixel, Pixel(frame, 100, 0, 89));
    }

    [Fact]
    public void AFullTableWithoutAClearCode_StopsTheImage_TheRestIsIndexZero()
    {
        var indices = Enumerable.Repeat((byte)1, 5000).ToArray();
        var gif = new GifBuilder(100, 50, Palette).Image(0, 0, 100, 50, indices, clearWhenFull: false).Trailer().ToArray();
        var decoder = Open(gif);

        decoder.ReadNextFrame(false);

        // Codes 6 to 4095 are added after the first code: 4091 pixels, then the full table ends the image.
        var frame = decoder.GetCurrentFrame()!;
        // Pixel 4090, counted from 0, is the last one decoded: 4090 = 40 * 100 + 90, so row 40
        // from the top, which is y = 49 - 40 = 9, column 90. The next column is the first to fall
        // back to index 0.
        Assert.Equal(RedPixel, Pixel(frame, 100, 90, 9));
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, Pixel(frame, 100, 91, 9));
        Assert.Equal(Status.StatusOk, decoder.GetStatus());
    }

    /// <summary>
    /// Each cut leaves the first image whole, and the smallest removes just the trailer. Even then,
    /// with looping on, the end of the stream must count as an error and not as a trailer that
    /// starts the file again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Truncations))]
    public void AStreamCutShort_EndsWithAFormatError_KeepingTheLastFrame(int cut)
    {
        var gif = TwoFrames().ToArray();
        var decoder = Open(gif[..^cut]);
        var frames = new List<GifFrame?>();

        // Five calls are more than any cut file can satisfy, so the last two happen after the
        // error. They must neither change the status nor replace the current frame.
        for (var i = 0; i < 5; i++)
        {
            decoder.ReadNextFrame(true);
            frames.Add(decoder.GetCurrentFrame());
        }

        Assert.Equal(Status.StatusFormatError, decoder.GetStatus());
        Assert.NotNull(frames[0]);
        Assert.Same(frames[^2], frames[^1]);
    }

    public static TheoryData<int> Truncations() => new() { 1, 3, 6, 12, 20 };

    [Theory]
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(2, true)]
    public void AStreamEndingInsideADataSubBlock_IsAFormatError_AndMakesNoFrame(int image, bool onlyTheSizeByte)
    {
        // The stream stops inside the data sub-block of the first or second image: one byte short of it, or right
        // after its size byte. What came before it stays the current frame; the cut image is never one.
        var builder = new GifBuilder(2, 2, Palette);
        // The length of the bytes built so far is the offset at which the next image will begin,
        // so the cut can be computed without fixed positions.
        var firstStart = builder.ToArray().Length;
        builder.Image(0, 0, 2, 2, new byte[] { 1, 1, 1, 1 });
        var secondStart = builder.ToArray().Length;
        var gif = builder.Image(0, 0, 2, 2, new byte[] { 2, 2, 2, 2 }).Trailer().ToArray();
        // After the 10-byte descriptor and the code size byte, each image's data is one sub-block.
        var sizeAt = (image == 1 ? firstStart : secondStart) + 11;
        // Both cuts lose data the size byte has promised. With a size byte of n, the first keeps
        // none of the n data bytes and the second keeps n - 1.
        var keep = onlyTheSizeByte ? sizeAt + 1 : sizeAt + gif[sizeAt];
        // Guards the offsets: the byte after the sub-block must be the empty one that ends the
        // data. If the builder ever split the data into several, this fails instead of the cut
        // quietly landing elsewhere.
        Assert.Equal(0, gif[sizeAt + 1 + gif[sizeAt]]);
        var decoder = Open(gif[..keep]);

        for (var i = 0; i < 3; i++)
        {
            decoder.ReadNextFrame(true);
        }

        Assert.Equal(Status.StatusFormatError, decoder.GetStatus());
        Assert.Equal(image - 1, decoder.GetFrameCount());
        // The total stays 0 because the trailer is never reached, even when one image was decoded.
        Assert.Equal(0, decoder.NumberOfFrames);
        if (image == 1)
        {
            Assert.Null(decoder.GetCurrentFrame());
        }
        else
        {
            Assert.Equal(Enumerable.Repeat(RedPixel, 4).ToArray(),
                Enumerable.Range(0, 4).Select(i => Pixel(decoder.GetCurrentFrame()!, 2, i % 2, i / 2)).ToArray());
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    [InlineData(15)]
    [InlineData(28)]
    [InlineData(46)]
    [InlineData(-4)]
    public void AnInputError_IsAFormatError_KeepingTheLastFrame(int faultAt)
    {
        // Faults in the signature, the screen, the global table, the first control block and image data (the
        // header is 25 bytes), and from the end, in the second image.
        var gif = TwoFrames().ToArray();
        // A negative position counts back from the end, so the last case stays in the second image
        // without naming its offset.
        var at = faultAt < 0 ? gif.Length + faultAt : faultAt;
        var decoder = new WGifDecoder();

        var status = decoder.Read(new FailingStream(gif, at));
        for (var i = 0; i < 3; i++)
        {
            decoder.ReadNextFrame(true);
        }

        // The header takes 6 + 7 + 12 = 25 bytes. A fault before that surfaces from Read itself; a
        // later one lets Read succeed and is reported by ReadNextFrame. Either way the exception
        // must not reach the caller.
        Assert.Equal(at < 25 ? Status.StatusFormatError : Status.StatusOk, status);
        Assert.Equal(Status.StatusFormatError, decoder.GetStatus());
        if (faultAt < 0)
        {
            Assert.Equal(RedPixel, Pixel(decoder.GetCurrentFrame()!, 2, 0, 0));
        }
        else
        {
            Assert.Null(decoder.GetCurrentFrame());
        }
    }

    /// <summary>
    /// Going back to the start at the trailer would repeat without end when the file has no image
    /// to return, so the pass must end here even though looping was asked for.
    /// </summary>
    [Fact]
    public void AFileWithoutImages_DoesNotLoopForEver()
    {
        var gif = new GifBuilder(1, 1, Palette).Comment("empty").Trailer().ToArray();
        var decoder = Open(gif);

        decoder.ReadNextFrame(true);

        Assert.True(decoder.AllFramesRead);
        Assert.Null(decoder.GetCurrentFrame());
        Assert.Equal(0, decoder.NumberOfFrames);
    }

    [Theory]
    [InlineData("no table")]
    [InlineData("unknown block")]
    [InlineData("wide image")]
    [InlineData("tall image")]
    [InlineData("code size 12")]
    public void AnImageWithoutAnyColourTable_OrOverTheCap_OrAnUnknownBlock_IsAFormatError(string kind)
    {
        // The oversized images carry a single index, as they must be refused for their sides
        // before their data matters. A code size of 11, which gives 12-bit codes, is the largest
        // the tests see accepted, so 12 is the first value past the limit.
        var gif = kind switch
        {
            "unknown block" => new GifBuilder(1, 1, Palette).Raw(0x99).ToArray(),
            "no table" => new GifBuilder(1, 1).Image(0, 0, 1, 1, new byte[] { 1 }).Trailer().ToArray(),
            "wide image" => new GifBuilder(1, 1, Palette).Image(0, 0, WGifDecoder.MaxCanvasSide + 1, 1, new byte[] { 1 }).Trailer().ToArray(),
            "tall image" => new GifBuilder(1, 1, Palette).Image(0, 0, 1, WGifDecoder.MaxCanvasSide + 1, new byte[] { 1 }).Trailer().ToArray(),
            // Codes start at 13 bits, past the 4096-entry tables.
            _ => new GifBuilder(1, 1, Palette).Raw(0x2C, 0, 0, 0, 0, 1, 0, 1, 0, 0, 12, 2, 0, 0x20, 0).Trailer().ToArray(),
        };
        var decoder = Open(gif);

        decoder.ReadNextFrame(false);

        Assert.Equal(Status.StatusFormatError, decoder.GetStatus());
        Assert.Null(decoder.GetCurrentFrame());
    }

    /// <summary>
    /// Without the return to the start, the next call would meet the trailer after two images. A
    /// frame count of 1 and the first image's 0.1 seconds show that both the position and the
    /// counter were reset.
    /// </summary>
    [Fact]
    public void Reset_ReadsTheStreamAgainFromItsStart()
    {
        var decoder = Open(TwoFrames().ToArray());
        decoder.ReadNextFrame(false);
        decoder.ReadNextFrame(false);

        Assert.Equal(Status.StatusOk, decoder.Reset());
        decoder.ReadNextFrame(false);

        Assert.Equal(1, decoder.GetFrameCount());
        Assert.Equal(0.1f, decoder.GetDelayCurrentFrame());
    }

    /// <summary>
    /// Read may be called again on a decoder that is part-way through a stream, without Reset.
    /// Screen size and canvas must then come from the new stream alone.
    /// </summary>
    [Fact]
    public void ReadingASecondStream_UsesItsOwnScreen_OnAClearCanvas()
    {
        var decoder = Open(TwoFrames().ToArray());
        decoder.ReadNextFrame(false);
        // A larger screen whose one image covers only its left column: the rest must be clear, not the old frame.
        var larger = new GifBuilder(4, 3, Palette).Image(0, 0, 1, 3, new byte[] { 3, 3, 3 }).Trailer().ToArray();

        Assert.Equal(Status.StatusOk, decoder.Read(new MemoryStream(larger)));
        decoder.ReadNextFrame(false);

        Assert.Equal(Status.StatusOk, decoder.GetStatus());
        var frame = decoder.GetCurrentFrame()!;
        Assert.Equal(4 * 3 * 4, frame.Image.Length);
        Assert.Equal(BluePixel, Pixel(frame, 4, 0, 2));
        Assert.Equal(Clear, Pixel(frame, 4, 1, 2));

        // A screen of the same size, all transparent: nothing of the last stream shows through.
        var transparent = new GifBuilder(4, 3, Palette).Control(transparent: 0).Image(0, 0, 4, 3, new byte[12]).Trailer().ToArray();
        Assert.Equal(Status.StatusOk, decoder.Read(new MemoryStream(transparent)));
        decoder.ReadNextFrame(false);
        // This pixel was blue at the end of the previous stream. The size is unchanged, so a
        // decoder that cleared its canvas only when reallocating it would still show blue.
        Assert.Equal(Clear, Pixel(decoder.GetCurrentFrame()!, 4, 0, 2));
    }

    /// <summary>
    /// Builds an application extension: the introducer, the label, the name's length and the name,
    /// which must be 11 ASCII characters to match that length. The caller supplies the sub-blocks
    /// with their size bytes and the closing 0.
    /// </summary>
    private static byte[] Application(string name, params byte[] subBlocks) =>
        new byte[] { 0x21, 0xFF, 11 }.Concat(System.Text.Encoding.ASCII.GetBytes(name)).Concat(subBlocks).ToArray();

    /// <summary>
    /// The two images differ in both colour and delay, red for 0.1 seconds and green for 0.5, so a
    /// test can tell from either which one is current. A new builder is made per call, so callers
    /// may extend it.
    /// </summary>
    internal static GifBuilder TwoFrames() => new GifBuilder(2, 2, Palette)
        .Control(delayHundredths: 10)
        .Image(0, 0, 2, 2, new byte[] { 1, 1, 1, 1 })
        .Control(delayHundredths: 50)
        .Image(0, 0, 2, 2, new byte[] { 2, 2, 2, 2 })
        .Trailer();

    /// <summary>
    /// Reads the header but no image, so GetCurrentFrame has nothing to give until ReadNextFrame is
    /// called. The stream is left open because the decoder goes on reading from it.
    /// </summary>
    private static WGifDecoder Open(byte[] gif)
    {
        var decoder = new WGifDecoder();
        Assert.Equal(Status.StatusOk, decoder.Read(new MemoryStream(gif)));
        return decoder;
    }

    /// <summary>A stream whose reads fail with an input error from a position on.</summary>
    private sealed class FailingStream(byte[] bytes, int failAt) : MemoryStream(bytes, writable: false)
    {
        /// <summary>
        /// Bytes before failAt are served normally. A block read fails as a whole if it would cross
        /// failAt, even when its first bytes lie before it, but one ending exactly there succeeds.
        /// Unlike a shortened file, this raises an exception instead of reporting the end of the
        /// stream.
        /// </summary>
        public override int ReadByte() => Position >= failAt ? throw new IOException("read failed") : base.ReadByte();

        // A derived memory stream's span read comes here.
        public override int Read(byte[] buffer, int offset, int count) =>
            Position + count > failAt ? throw new IOException("read failed") : base.Read(buffer, offset, count);
    }

    /// <summary>The four bytes at (x, y) with y counted from the bottom row.</summary>
    private static byte[] Pixel(GifFrame frame, int width, int x, int y) => frame.Image.AsSpan((y * width + x) * 4, 4).ToArray();
}
