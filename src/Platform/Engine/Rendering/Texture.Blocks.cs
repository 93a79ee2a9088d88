namespace Platform.Engine.Rendering;

public sealed partial class Texture
{
    /// <summary>Gives the texture a new size; its pixels become transparent black. A size below 1 throws.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width} x {height}.");
        }

        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>Writes a block of pixels, laid out row by row from its bottom row, with its lower-left corner at (x, y).</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, RgbaColor[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > Width || y + blockHeight > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"A {blockWidth} x {blockHeight} block at ({x}, {y}) does not fit a {Width} x {Height} texture.");
        }

        if (colors.Length != blockWidth * blockHeight)
        {
            throw new ArgumentException($"Expected {blockWidth * blockHeight} pixels, got {colors.Length}.", nameof(colors));
        }

        for (var row = 0; row < blockHeight; row++)
        {
            for (var column = 0; column < blockWidth; column++)
            {
                SetPixel(x + column, y + row, colors[(row * blockWidth) + column]);
            }
        }
    }
}
