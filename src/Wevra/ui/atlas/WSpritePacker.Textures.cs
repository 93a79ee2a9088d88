using Platform.Engine.Rendering;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI.SpritePacking;

public partial class WSpritePacker
{
    /// <summary>Where one texture went, padding included, and whether padding was added to its right and top.</summary>
    public struct Storage
    {
        public UIRect rect;
        public bool paddingX;
        public bool paddingY;
    }

    /// <summary>
    /// Packs the textures into the target at the smallest power-of-two size their area needs, growing it until
    /// all fit; returns each texture's normalised rectangle (all zero for absent entries), or none when the size
    /// would exceed <paramref name="maxSize"/> (the target is then untouched).
    /// </summary>
    public static UIRect[]? PackTextures(Texture texture, Texture?[] textures, int padding, int maxSize)
    {
        long area = 0;
        foreach (var t in textures)
        {
            if (t is not null)
            {
                area += (long)t.Width * t.Height;
            }
        }

        long width = 4;
        long height = 4;
        while (width * height < area && width <= maxSize && height <= maxSize)
        {
            if (height < width)
            {
                height *= 2;
            }
            else
            {
                width *= 2;
            }
        }

        return width > maxSize || height > maxSize ? null : PackTextures(texture, textures, (int)width, (int)height, padding, maxSize);
    }

    /// <summary>Packs the textures into the target, starting at the given size.</summary>
    public static UIRect[]? PackTextures(Texture texture, Texture?[] textures, int width, int height, int padding, int maxSize)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(textures);
        while (true)
        {
            if (width > maxSize || height > maxSize)
            {
                return null;
            }

            if (Place(textures, width, height, padding) is { } storage)
            {
                return Copy(texture, textures, storage, width, height, padding);
            }

            // One side doubles and everything is placed again.
            if (width <= height)
            {
                width *= 2;
            }
            else
            {
                height *= 2;
            }
        }
    }

    private static Storage[]? Place(Texture?[] textures, int width, int height, int padding)
    {
        var packer = new WSpritePacker(width, height, false);
        var storage = new Storage[textures.Length];
        var tries = new[] { (true, true), (true, false), (false, true), (false, false) };
        for (var i = 0; i < textures.Length; i++)
        {
            if (textures[i] is not { } t)
            {
                continue;
            }

            var placed = false;
            foreach (var (padX, padY) in tries)
            {
                var node = packer.Insert(t.Width + (padX ? padding : 0), t.Height + (padY ? padding : 0), FreeRectChoiceHeuristic.RectBestAreaFit);
                if (node.Width != 0 && node.Height != 0)
                {
                    storage[i] = new Storage { rect = node, paddingX = padX, paddingY = padY };
                    placed = true;
                    break;
                }
            }

            if (!placed)
            {
                return null;
            }
        }

        return storage;
    }

    private static UIRect[] Copy(Texture texture, Texture?[] textures, Storage[] storage, int width, int height, int padding)
    {
        texture.Resize(width, height);
        texture.SetPixels(new RgbaColor[width * height]);
        var rects = new UIRect[textures.Length];
        for (var i = 0; i < textures.Length; i++)
        {
            if (textures[i] is not { } t)
            {
                continue;
            }

            var node = storage[i].rect;
            var blockWidth = (int)node.Width - (storage[i].paddingX ? padding : 0);
            var blockHeight = (int)node.Height - (storage[i].paddingY ? padding : 0);
            texture.SetPixels((int)node.X, (int)node.Y, blockWidth, blockHeight, t.GetPixels());
            rects[i] = new UIRect(node.X / width, node.Y / height, (float)blockWidth / width, (float)blockHeight / height);
        }

        texture.Apply();
        return rects;
    }
}
