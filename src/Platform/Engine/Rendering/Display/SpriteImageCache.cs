using SkiaSharp;

namespace Platform.Engine.Rendering;

/// <summary>
/// Sprites as drawn: cut out of their texture, converted to the surface's pixel format and scaled to the size they
/// are shown at, so a frame only copies them. An entry is made again when its texture was applied since.
/// </summary>
internal sealed class SpriteImageCache : IDisposable
{
    private readonly Dictionary<Key, Entry> _entries = new();
    private readonly SKColorType _colorType;
    private readonly HashSet<Key> _used = new();

    public SpriteImageCache(SKColorType colorType) => _colorType = colorType;

    public int Count => _entries.Count;

    /// <summary>The sprite at this size in whole pixels, or null when its texture holds no pixels.</summary>
    public SKImage? Get(Sprite sprite, int width, int height)
    {
        var key = new Key(sprite, width, height);
        _used.Add(key);
        if (_entries.TryGetValue(key, out var entry) && entry.Version == sprite.Texture.ApplyCount)
        {
            return entry.Image;
        }

        entry.Image?.Dispose();
        var image = Scaled(sprite, width, height);
        _entries[key] = new Entry(image, sprite.Texture.ApplyCount);
        return image;
    }

    /// <summary>Drops what the last frame did not draw.</summary>
    public void EndFrame()
    {
        // Every key drawn is held, so equal counts mean nothing to drop.
        if (_entries.Count > _used.Count)
        {
            foreach (var key in _entries.Keys.Where(k => !_used.Contains(k)).ToList())
            {
                _entries[key].Image?.Dispose();
                _entries.Remove(key);
            }
        }

        _used.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            entry.Image?.Dispose();
        }

        _entries.Clear();
    }

    private SKImage? Scaled(Sprite sprite, int width, int height)
    {
        if (TexturePixels.Of(sprite.Texture) is not { } texture)
        {
            return null;
        }

        var region = SKRectI.Round(SKRect.Create(sprite.X, sprite.Y, sprite.Width, sprite.Height));
        using var source = TexturePixels.Region(texture.Pixels, texture.Width, texture.Height, region, _colorType);
        if (source is null)
        {
            return null;
        }

        if (source.Width == width && source.Height == height)
        {
            return SKImage.FromBitmap(source);
        }

        using var scaled = new SKBitmap(new SKImageInfo(width, height, _colorType, SKAlphaType.Premul));
        scaled.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(scaled))
        using (var image = SKImage.FromBitmap(source))
        {
            // Drawn over transparent pixels: Skia blends much faster than it copies (which scaling the pixels does).
            canvas.DrawImage(image, SKRect.Create(width, height), new SKSamplingOptions(SKFilterMode.Linear), null);
        }

        scaled.SetImmutable();
        return SKImage.FromBitmap(scaled);
    }

    private readonly record struct Key(Sprite Sprite, int Width, int Height);

    private readonly record struct Entry(SKImage? Image, int Version);
}
