namespace Platform.Engine.Rendering;

/// <summary>Copies between RGBA buffers kept bottom row first.</summary>
internal static class PixelBlocks
{
    /// <summary>A block of source pixels to the destination, clipped to both buffers.</summary>
    public static void Copy(byte[] source, int sourceWidth, int sourceHeight, int x, int y,
        byte[] destination, int destWidth, int destHeight, int destX, int destY, int width, int height)
    {
        // Clip against the source, then the destination, moving both origins together.
        var left = Math.Max(0, Math.Max(-x, -destX));
        var bottom = Math.Max(0, Math.Max(-y, -destY));
        var right = Math.Min(width, Math.Min(sourceWidth - x, destWidth - destX));
        var top = Math.Min(height, Math.Min(sourceHeight - y, destHeight - destY));
        if (right <= left || top <= bottom)
        {
            return;
        }

        var rowBytes = (right - left) * 4;
        if (left == 0 && x == 0 && destX == 0 && right == sourceWidth && sourceWidth == destWidth)
        {
            // Whole rows of equally wide buffers lie end to end: one copy.
            Buffer.BlockCopy(source, (y + bottom) * sourceWidth * 4, destination, (destY + bottom) * destWidth * 4, rowBytes * (top - bottom));
            return;
        }

        for (var row = bottom; row < top; row++)
        {
            var from = ((y + row) * sourceWidth + x + left) * 4;
            var to = ((destY + row) * destWidth + destX + left) * 4;
            Buffer.BlockCopy(source, from, destination, to, rowBytes);
        }
    }

    /// <summary>The whole source stretched over the whole destination, nearest pixel.</summary>
    public static void Scale(byte[] source, int sourceWidth, int sourceHeight, byte[] destination, int destWidth, int destHeight)
    {
        if (sourceWidth == destWidth && sourceHeight == destHeight)
        {
            Buffer.BlockCopy(source, 0, destination, 0, sourceWidth * sourceHeight * 4);
            return;
        }

        for (var row = 0; row < destHeight; row++)
        {
            var sourceRow = Math.Min(sourceHeight - 1, (int)((row + 0.5f) * sourceHeight / destHeight));
            for (var column = 0; column < destWidth; column++)
            {
                var sourceColumn = Math.Min(sourceWidth - 1, (int)((column + 0.5f) * sourceWidth / destWidth));
                var from = (sourceRow * sourceWidth + sourceColumn) * 4;
                var to = (row * destWidth + column) * 4;
                destination[to] = source[from];
                destination[to + 1] = source[from + 1];
                destination[to + 2] = source[from + 2];
                destination[to + 3] = source[from + 3];
            }
        }
    }
}
