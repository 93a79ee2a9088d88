using SkiaSharp;

namespace Platform.Engine.Rendering;

/// <summary>
/// Raw images as drawn: their texture converted to the surface's pixel format and scaled to the size shown. The
/// texture's pixels are compared with the last ones each frame, and only the box that changed (the drawing canvas
/// takes a stroke at a time) is converted and scaled again, and told, so that only it is drawn again.
/// </summary>
internal sealed class RawImageCache : IDisposable
{
    private readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly SKColorType _colorType;
    private readonly HashSet<object> _used = new(ReferenceEqualityComparer.Instance);

    public RawImageCache(SKColorType colorType) => _colorType = colorType;

    public int Count => _entries.Count;

    /// <summary>
    /// The texture's pixels (bottom row first) at this size in whole pixels, as they are now; <paramref name="changed"/>
    /// is the box of the image (top left origin) that differs from what this frame's first draw of it found before,
    /// empty when none.
    /// </summary>
    public SKImage Get(object texture, byte[] pixels, int textureWidth, int textureHeight, int width, int height, out SKRectI changed)
    {
        var first = _used.Add(texture);
        if (_entries.TryGetValue(texture, out var entry) && entry.Fits(textureWidth, textureHeight, width, height))
        {
            if (first)
            {
                entry.FrameChange = ChangedPixels.Bounds(pixels, entry.Last, textureWidth, textureHeight, textureWidth * 4) is { } box
                    ? entry.Update(pixels, box)
                    : SKRectI.Empty;
            }

            changed = entry.FrameChange;
            return entry.Image;
        }

        entry?.Dispose();
        entry = new Entry(textureWidth, textureHeight, width, height, _colorType);
        entry.FrameChange = entry.Update(pixels, new SKRectI(0, 0, textureWidth, textureHeight));
        _entries[texture] = entry;
        changed = entry.FrameChange;
        return entry.Image;
    }

    /// <summary>Drops what the last frame did not draw.</summary>
    public void EndFrame()
    {
        // Every key drawn is held, so equal counts mean nothing to drop.
        if (_entries.Count > _used.Count)
        {
            foreach (var texture in _entries.Keys.Where(k => !_used.Contains(k)).ToList())
            {
                _entries[texture].Dispose();
                _entries.Remove(texture);
            }
        }

        _used.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            entry.Dispose();
        }

        _entries.Clear();
    }

    private sealed class Entry : IDisposable
    {
        private readonly SKColorType _colorType;
        private readonly SKBitmap _source;
        private readonly SKImage _sourceImage;
        private readonly SKBitmap _scaled;
        private readonly SKCanvas _scaledCanvas;

        public Entry(int textureWidth, int textureHeight, int width, int height, SKColorType colorType)
        {
            _colorType = colorType;
            Last = new byte[textureWidth * textureHeight * 4];
            _source = new SKBitmap(new SKImageInfo(textureWidth, textureHeight, colorType, SKAlphaType.Premul));
            _sourceImage = SKImage.FromPixels(_source.PeekPixels());
            _scaled = new SKBitmap(new SKImageInfo(width, height, colorType, SKAlphaType.Premul));
            _scaledCanvas = new SKCanvas(_scaled);
            // Both images share their bitmap's pixels, so what is written into a bitmap shows at the next draw.
            Image = SKImage.FromPixels(_scaled.PeekPixels());
        }

        /// <summary>The texture's pixels as last converted, bottom row first.</summary>
        public byte[] Last { get; }

        public SKImage Image { get; }

        /// <summary>What this frame changed of <see cref="Image"/>.</summary>
        public SKRectI FrameChange { get; set; }

        public bool Fits(int textureWidth, int textureHeight, int width, int height) =>
            _source.Width == textureWidth && _source.Height == textureHeight && _scaled.Width == width && _scaled.Height == height;

        /// <summary>Takes the changed box (texture rows from the bottom) into both bitmaps; the box of the image scaled again.</summary>
        public SKRectI Update(byte[] pixels, SKRectI changed)
        {
            int textureWidth = _source.Width, textureHeight = _source.Height;
            for (var row = changed.Top; row < changed.Bottom; row++)
            {
                var at = (row * textureWidth + changed.Left) * 4;
                pixels.AsSpan(at, changed.Width * 4).CopyTo(Last.AsSpan(at));
            }

            var top = textureHeight - changed.Bottom;
            var target = _source.GetPixelSpan()[(top * _source.RowBytes + changed.Left * 4)..];
            TexturePixels.Copy(pixels, textureWidth, changed, target, _source.RowBytes, _colorType);

            // Scaled again only where the changed source pixels reach, with a pixel more on each side for the filter.
            float across = (float)_scaled.Width / textureWidth, down = (float)_scaled.Height / textureHeight;
            var reach = SKRectI.Intersect(
                new SKRectI(
                    (int)MathF.Floor((changed.Left - 1) * across) - 1,
                    (int)MathF.Floor((textureHeight - changed.Bottom - 1) * down) - 1,
                    (int)MathF.Ceiling((changed.Right + 1) * across) + 1,
                    (int)MathF.Ceiling((textureHeight - changed.Top + 1) * down) + 1),
                new SKRectI(0, 0, _scaled.Width, _scaled.Height));
            _scaledCanvas.Save();
            _scaledCanvas.ClipRect(reach);
            // Cleared, then blended: Skia blends much faster than it copies.
            _scaledCanvas.Clear(SKColors.Transparent);
            _scaledCanvas.DrawImage(_sourceImage, SKRect.Create(_scaled.Width, _scaled.Height), new SKSamplingOptions(SKFilterMode.Linear));
            _scaledCanvas.Restore();
            _scaledCanvas.Flush();
            return reach;
        }

        public void Dispose()
        {
            Image.Dispose();
            _scaledCanvas.Dispose();
            _scaled.Dispose();
            _sourceImage.Dispose();
            _source.Dispose();
        }
    }
}
