/*
 * Decides whether a pointer hit on the image counts, by sampling the sprite's alpha under the
 * point. IsRaycastLocationValid settles the cases that need no sampling first, then turns the
 * screen point into a rectangle point, MapCoordinate turns that into sprite pixels, and the result
 * becomes a texture fraction for the bilinear read. MapCoordinate has to mirror the mesh layout,
 * so it uses the same GetAdjustedBorders as the sliced and tiled builders.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Wevra.Core.WLogger;

namespace Wevra.GameEngine.UI;

public partial class WImage
{
    /// <summary>A hit counts where the sprite's alpha under the point reaches the threshold.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (m_AlphaHitTestMinimumThreshold <= 0f)
        {
            return true;
        }

        if (m_AlphaHitTestMinimumThreshold > 1f)
        {
            return false;
        }

        if (activeSprite is not { } s || RectTransform is not { } rectTransform)
        {
            return true;
        }

        if (!UIGeometry.ScreenPointToLocalPoint(rectTransform, screenPoint, eventCamera, out var local))
        {
            return false;
        }

        var rect = GetPixelAdjustedRect();
        // The local point is measured from the pivot; this shift measures it from the lower-left
        // corner. With pivot 0.5 and width 200, X = -100 becomes 0.
        local.X += rectTransform.Pivot.X * rect.Width;
        local.Y += rectTransform.Pivot.Y * rect.Height;
        local = MapCoordinate(s, local, rect);

        var textureRect = s.TextureRect;
        var normalized = new Vector2(local.X / textureRect.Width, local.Y / textureRect.Height);
        // Offsets into the sprite's area of the texture, then divides by the texture size. Pixel
        // 16 of a 32 wide area starting at 64 in a 256 wide texture gives 80 / 256 = 0.3125.
        var x = Lerp(textureRect.X, textureRect.X + textureRect.Width, normalized.X) / s.Texture.Width;
        var y = Lerp(textureRect.Y, textureRect.Y + textureRect.Height, normalized.Y) / s.Texture.Height;
        try
        {
            return s.Texture.GetPixelBilinear(x, y).A >= m_AlphaHitTestMinimumThreshold;
        }
        catch (EngineException e)
        {
            Log<WImage>.Error(
                "Using alphaHitTestMinimumThreshold greater than 0 on a WImage whose sprite texture cannot be read. {0} Also make sure to disable sprite packing for this sprite.",
                e.Message);
            // An unreadable texture accepts the hit, so the image still responds to the pointer.
            return true;
        }
    }

    // From the rectangle's lower-left corner to the sprite's pixels, undoing slicing and tiling.
    private Vector2 MapCoordinate(Sprite s, Vector2 local, UIRect rect)
    {
        var spriteSize = new Vector2(s.Rect.Width, s.Rect.Height);
        if (m_Type is Type.Simple or Type.Filled)
        {
            return new Vector2(local.X * spriteSize.X / rect.Width, local.Y * spriteSize.Y / rect.Height);
        }

        var border = s.Border;
        var adjusted = GetAdjustedBorders(border / pixelsPerUnit, rect);
        Span<float> point = stackalloc float[] { local.X, local.Y };
        for (var i = 0; i < 2; i++)
        {
            var leading = i == 0 ? adjusted.X : adjusted.Y;
            var trailing = i == 0 ? adjusted.Z : adjusted.W;
            var borderLeading = i == 0 ? border.X : border.Y;
            var borderTrailing = i == 0 ? border.Z : border.W;
            var rectSize = i == 0 ? rect.Width : rect.Height;
            var size = i == 0 ? spriteSize.X : spriteSize.Y;
            if (point[i] <= leading)
            {
                continue;
            }

            if (rectSize - point[i] <= trailing)
            {
                // Keeps the distance to the far edge: in a 200 wide rectangle with a 50 pixel
                // sprite, 195 becomes 45.
                point[i] -= rectSize - size;
                continue;
            }

            if (m_Type == Type.Sliced)
            {
                // The stretched centre maps linearly. With borders of 10, rectangle 200 and sprite
                // 50, point 100 gives t = 0.5 and pixel 25.
                var t = InverseLerp(leading, rectSize - trailing, point[i]);
                point[i] = Lerp(borderLeading, size - borderTrailing, t);
            }
            else
            {
                point[i] -= leading;
                // The centre repeats every size minus both borders: with the same numbers, 105
                // becomes 95, wraps at 30 to 5, and ends at pixel 15.
                point[i] = Repeat(point[i], size - borderLeading - borderTrailing);
                point[i] += borderLeading;
            }
        }

        return new Vector2(point[0], point[1]);
    }

    /// <summary>
    /// Equal ends return 0 instead of dividing by zero.
    /// </summary>
    private static float InverseLerp(float a, float b, float value) => a != b ? Math.Clamp((value - a) / (b - a), 0f, 1f) : 0f;

    private static float Repeat(float t, float length) => Math.Clamp(t - MathF.Floor(t / length) * length, 0f, length);
}
