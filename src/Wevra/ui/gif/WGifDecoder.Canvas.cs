/*
 * Turns decoded index bytes into colours on a canvas that persists between images. Composite first
 * fills the previous image's rectangle if its disposal was 2, then maps each index of the current
 * image through the active colour table. It relies on ReadImage having set the rectangle and
 * pixels and zeroed the transparent colour, and on the _previous fields still describing the image
 * before.
 */
namespace Wevra.GameEngine.UI.Internal;

public sealed partial class WGifDecoder
{
    /// <summary>
    /// First row and row step of each interlace pass: an image 8 rows high arrives as rows 0, 4, 2,
    /// 6, 1, 3, 5, 7.
    /// </summary>
    private static readonly int[] InterlaceStarts = { 0, 4, 2, 1 };
    private static readonly int[] InterlaceSteps = { 8, 8, 4, 2 };

    /// <summary>Draws the current image onto the canvas (rows stored bottom-up) after the previous image's disposal.</summary>
    private void Composite()
    {
        var canvas = _canvas!;
        if (_previousDisposal == 2 && _frameCount > 0)
        {
            var fill = _transparency ? 0 : _previousBackgroundColor;
            for (var row = _previousY; row < _previousY + _previousHeight; row++)
            {
                if (row >= _height)
                {
                    break;
                }

                var start = (_height - 1 - row) * _width;
                for (var x = _previousX; x < _previousX + _previousWidth && x < _width; x++)
                {
                    canvas[start + x] = fill;
                }
            }
        }

        // Disposal 3 (restore to previous) is not performed: the image stays, as with 1.
        var colors = _activeColorTable!;
        var pixels = _pixels!;
        var pass = 0;
        var line = 0;
        for (var i = 0; i < _imageHeight; i++)
        {
            var row = i;
            if (_interlace)
            {
                // A loop, because a low image can skip whole passes: at height 2, row 0 is
                // followed by pass 3 and row 1.
                while (line >= _imageHeight && pass < 3)
                {
                    pass++;
                    line = InterlaceStarts[pass];
                }

                row = line;
                line += InterlaceSteps[pass];
            }

            row += _imageY;
            if (row >= _height)
            {
                continue;
            }

            var canvasStart = (_height - 1 - row) * _width;
            var source = i * _imageWidth;
            for (var x = 0; x < _imageWidth; x++)
            {
                var dx = _imageX + x;
                if (dx >= _width)
                {
                    break;
                }

                var color = colors[pixels[source + x]];
                // Table colours carry alpha 0xFF, so 0 marks only the transparent entry or one
                // beyond the table's size; the canvas keeps what it had.
                if (color != 0)
                {
                    canvas[canvasStart + dx] = color;
                }
            }
        }
    }
}
