/*
 * Fills the rectangle by repeating the sprite's centre, with its borders repeated along the edges.
 * GenerateTiledSprite measures a tile and then takes one of two ways: a quad per tile when the
 * texture cannot repeat cleanly, or a single quad with enlarged texture coordinates when it can.
 * On the first way CountTiles must run before any quad is added, because it may enlarge the tile
 * size through its ref parameters to stay within MaxVertices. Tile then cuts the last tile of an
 * axis, for the centre and for AddTiledBorders alike, so their seams line up.
 */
using System.Numerics;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Wevra.Core.WLogger;

namespace Wevra.GameEngine.UI;

public partial class WImage
{
    /// <summary>
    /// At four vertices a quad this allows 16250 quads. The double type keeps the budget arithmetic
    /// below in floating point.
    /// </summary>
    private const double MaxVertices = 65000.0;

    private void GenerateTiledSprite(UIVertexHelper toFill)
    {
        var s = activeSprite;
        Vector4 outer, inner, border;
        Vector2 spriteSize;
        if (s is not null)
        {
            outer = s.OuterUV;
            inner = s.InnerUV;
            border = s.Border;
            spriteSize = new Vector2(s.Rect.Width, s.Rect.Height);
        }
        else
        {
            outer = inner = border = Vector4.Zero;
            spriteSize = new Vector2(100f, 100f);
        }

        var rect = GetPixelAdjustedRect();
        // A tile is the sprite without its borders: 50 pixels with borders of 10 leaves 30 at
        // pixelsPerUnit 1. This must come before border is replaced by its adjusted value in
        // canvas units, as it needs the pixel borders.
        var tileWidth = (spriteSize.X - border.X - border.Z) / pixelsPerUnit;
        var tileHeight = (spriteSize.Y - border.Y - border.W) / pixelsPerUnit;
        border = GetAdjustedBorders(border / pixelsPerUnit, rect);

        var uvMin = new Vector2(inner.X, inner.Y);
        var uvMax = new Vector2(inner.Z, inner.W);
        var xMin = border.X;
        var xMax = rect.Width - border.Z;
        var yMin = border.Y;
        var yMax = rect.Height - border.W;

        toFill.Clear();
        // Borders that use up the whole sprite leave no tile, so a single tile spans the centre
        // and the later divisions do not start from a zero or negative tile size.
        if (tileWidth <= 0f)
        {
            tileWidth = xMax - xMin;
        }

        if (tileHeight <= 0f)
        {
            tileHeight = yMax - yMin;
        }

        var color = VertexColor;
        var position = rect.Position;
        // Texture repeat works on the whole texture, so it cannot be used if the sprite has a
        // border, shares a packed texture or has another wrap mode.
        if (s is not null && (hasBorder || s.Packed || s.Texture.WrapMode != TextureWrap.Repeat))
        {
            var (nTilesW, nTilesH) = CountTiles(xMax - xMin, yMax - yMin, ref tileWidth, ref tileHeight);
            if (m_FillCenter)
            {
                // Rows and columns run from the lower-left inner corner, so the cut tiles fall at
                // the top and right.
                for (long j = 0; j < nTilesH; j++)
                {
                    var (y1, y2, v2) = Tile(yMin, yMax, tileHeight, j, uvMin.Y, uvMax.Y);
                    for (long i = 0; i < nTilesW; i++)
                    {
                        var (x1, x2, u2) = Tile(xMin, xMax, tileWidth, i, uvMin.X, uvMax.X);
                        AddQuad(toFill, new Vector2(x1, y1) + position, new Vector2(x2, y2) + position, color, uvMin, new Vector2(u2, v2));
                    }
                }
            }

            if (hasBorder)
            {
                AddTiledBorders(toFill, rect, outer, uvMin, uvMax, xMin, xMax, yMin, yMax, tileWidth, tileHeight, nTilesW, nTilesH, color);
            }
        }
        else
        {
            // A repeating texture tiles by itself: one quad with the UVs stretched over the tile count.
            var uvScale = new Vector2((xMax - xMin) / tileWidth, (yMax - yMin) / tileHeight);
            // This branch has no border, so with the centre off the mesh stays empty. A span of
            // 250 with tiles of 100 scales the coordinates by 2.5.
            if (m_FillCenter)
            {
                AddQuad(toFill, new Vector2(xMin, yMin) + position, new Vector2(xMax, yMax) + position, color, uvMin * uvScale, uvMax * uvScale);
            }
        }
    }

    // Tile counts within the vertex budget; over it, fewer and larger tiles of the same aspect.
    private (long W, long H) CountTiles(float spanX, float spanY, ref float tileWidth, ref float tileHeight)
    {
        long nTilesW = 0;
        long nTilesH = 0;
        // With neither centre nor border both counts stay 0 and no quads are made.
        if (m_FillCenter)
        {
            nTilesW = (long)Math.Ceiling(spanX / tileWidth);
            nTilesH = (long)Math.Ceiling(spanY / tileHeight);
            // The border adds one tile at each end of both axes: 10 by 10 tiles cost 12 * 12 * 4 =
            // 576 vertices.
            var nVertices = hasBorder ? (nTilesW + 2.0) * (nTilesH + 2.0) * 4.0 : nTilesW * nTilesH * 4.0;
            if (nVertices > MaxVertices)
            {
                LogTooManyTiles();
                const double maxTiles = MaxVertices / 4.0;
                var imageRatio = hasBorder ? (nTilesW + 2.0) / (nTilesH + 2.0) : (double)nTilesW / nTilesH;
                // Solves w * h = maxTiles for the current ratio. Without a border, 200 by 200
                // tiles need 160000 vertices; the ratio is 1, the root of 16250 is about 127.5,
                // and 127 by 127 tiles use 64516.
                var targetTilesW = Math.Sqrt(maxTiles * imageRatio);
                var targetTilesH = targetTilesW / imageRatio;
                if (hasBorder)
                {
                    // The budget covered the border tiles too, so they are taken off to leave the
                    // count for the centre.
                    targetTilesW -= 2;
                    targetTilesH -= 2;
                }

                nTilesW = (long)Math.Floor(targetTilesW);
                nTilesH = (long)Math.Floor(targetTilesH);
                Resize(spanX, spanY, nTilesW, nTilesH, ref tileWidth, ref tileHeight);
            }
        }
        else if (hasBorder)
        {
            nTilesW = (long)Math.Ceiling(spanX / tileWidth);
            nTilesH = (long)Math.Ceiling(spanY / tileHeight);
            // Two rows, two columns and four corners: 10 by 5 tiles make 34 quads, or 136
            // vertices.
            var nVertices = (nTilesH + nTilesW + 2.0) * 2.0 * 4.0;
            if (nVertices > MaxVertices)
            {
                LogTooManyTiles();
                // Border tiles only: 8 (w + h + 2) vertices, so w + h may reach 8123.
                const double maxEdgeTiles = MaxVertices / 8.0 - 2.0;
                // The height count is 0 when the borders take up the full height; the ratio would
                // then divide by zero.
                if (nTilesH == 0)
                {
                    nTilesW = (long)maxEdgeTiles;
                }
                else
                {
                    var ratio = (double)nTilesW / nTilesH;
                    // Shares the edge budget by the ratio. At ratio 1, v is 16246 / 4 = 4061.5, so
                    // both counts become 4061 and the mesh has 64992 vertices.
                    var v = (MaxVertices / 4.0 - 4.0) / (2.0 * (ratio + 1.0));
                    nTilesW = (long)Math.Floor(ratio * v);
                    nTilesH = (long)Math.Floor(v);
                }

                Resize(spanX, spanY, nTilesW, nTilesH, ref tileWidth, ref tileHeight);
            }
        }

        return (nTilesW, nTilesH);
    }

    private static void Resize(float spanX, float spanY, long nTilesW, long nTilesH, ref float tileWidth, ref float tileHeight)
    {
        // Stretches the tiles so that the reduced count still covers the span; a count of 0 keeps
        // the old size and avoids a division by zero.
        if (nTilesW > 0)
        {
            tileWidth = spanX / nTilesW;
        }

        if (nTilesH > 0)
        {
            tileHeight = spanY / nTilesH;
        }
    }

    private void LogTooManyTiles() =>
        Log<WImage>.Error(
            "Too many sprite tiles on WImage \"{0}\". The tile size will be increased. To remove the limit on the number of tiles, give the sprite a texture that repeats, is not packed and has no border.",
            Owner.Name);

    // Tile number index along an axis from min, cut at max, with the far texture coordinate of the part kept.
    private static (float From, float To, float UvTo) Tile(float min, float max, float size, long index, float uvMin, float uvMax)
    {
        var from = min + index * size;
        var to = from + size;
        // With min 10, max 95 and size 30, tile 2 runs from 70 to 100 and is cut at 95. It keeps
        // 25 / 30 of its texture, so coordinates 0.2 to 0.8 end at 0.7 and the picture is cropped,
        // not squeezed.
        return to > max ? (from, max, uvMin + (uvMax - uvMin) * (max - from) / (to - from)) : (from, to, uvMax);
    }

    private static void AddTiledBorders(
        UIVertexHelper toFill, UIRect rect, Vector4 outer, Vector2 uvMin, Vector2 uvMax,
        float xMin, float xMax, float yMin, float yMax, float tileWidth, float tileHeight, long nTilesW, long nTilesH, Rgba32 color)
    {
        var position = rect.Position;
        // Left and right edges repeat vertically on the centre's rows, while across they take the
        // full border width, from outer to inner texture coordinate.
        for (long j = 0; j < nTilesH; j++)
        {
            var (y1, y2, v2) = Tile(yMin, yMax, tileHeight, j, uvMin.Y, uvMax.Y);
            AddQuad(toFill, new Vector2(0, y1) + position, new Vector2(xMin, y2) + position, color, new Vector2(outer.X, uvMin.Y), new Vector2(uvMin.X, v2));
            AddQuad(toFill, new Vector2(xMax, y1) + position, new Vector2(rect.Width, y2) + position, color, new Vector2(uvMax.X, uvMin.Y), new Vector2(outer.Z, v2));
        }

        // Bottom and top edges do the same along the columns.
        for (long i = 0; i < nTilesW; i++)
        {
            var (x1, x2, u2) = Tile(xMin, xMax, tileWidth, i, uvMin.X, uvMax.X);
            AddQuad(toFill, new Vector2(x1, 0) + position, new Vector2(x2, yMin) + position, color, new Vector2(uvMin.X, outer.Y), new Vector2(u2, uvMin.Y));
            AddQuad(toFill, new Vector2(x1, yMax) + position, new Vector2(x2, rect.Height) + position, color, new Vector2(uvMin.X, uvMax.Y), new Vector2(u2, outer.W));
        }

        // The corners are drawn once each and do not repeat; they are the four quads that the
        // vertex count allows for beyond the edges.
        AddQuad(toFill, new Vector2(0, 0) + position, new Vector2(xMin, yMin) + position, color, new Vector2(outer.X, outer.Y), new Vector2(uvMin.X, uvMin.Y));
        AddQuad(toFill, new Vector2(xMax, 0) + position, new Vector2(rect.Width, yMin) + position, color, new Vector2(uvMax.X, outer.Y), new Vector2(outer.Z, uvMin.Y));
        AddQuad(toFill, new Vector2(0, yMax) + position, new Vector2(xMin, rect.Height) + position, color, new Vector2(outer.X, uvMax.Y), new Vector2(uvMin.X, outer.W));
        AddQuad(toFill, new Vector2(xMax, yMax) + position, new Vector2(rect.Width, rect.Height) + position, color, new Vector2(uvMax.X, uvMax.Y), new Vector2(outer.Z, outer.W));
    }
}
