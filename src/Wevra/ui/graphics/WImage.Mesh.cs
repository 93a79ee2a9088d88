/*
 * Builds the image's vertices and triangles. OnPopulateMesh picks a generator by image type;
 * simple and sliced sprites end up as quads from AddQuad, while GenerateSprite copies the sprite's
 * own mesh. The generators start from GetPixelAdjustedRect, and borders and aspect ratio are
 * worked out by shared helpers, so a change to GetAdjustedBorders also affects tiling and hit
 * testing. The static scratch arrays are overwritten by each sliced build and hold nothing worth
 * keeping between calls.
 */
using System.Numerics;
using Platform.Engine.Rendering;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

public partial class WImage
{
    // Scratch points shared by every image's mesh build (main thread only).
    private static readonly Vector2[] s_VertScratch = new Vector2[4];
    /// <summary>
    /// Index i here is the texture coordinate for the cut line at index i of s_VertScratch, so the
    /// two arrays must be filled in the same order, from outer minimum to outer maximum.
    /// </summary>
    private static readonly Vector2[] s_UVScratch = new Vector2[4];
    private static readonly Vector3[] s_Xy = new Vector3[4];
    private static readonly Vector3[] s_Uv = new Vector3[4];

    protected override void OnPopulateMesh(UIVertexHelper toFill)
    {
        // The generators below dereference activeSprite without a check, so an image with no
        // sprite has to leave here, drawn by the base class.
        if (activeSprite is null)
        {
            base.OnPopulateMesh(toFill);
            return;
        }

        switch (m_Type)
        {
            case Type.Simple:
                if (m_UseSpriteMesh)
                {
                    GenerateSprite(toFill, m_PreserveAspect);
                }
                else
                {
                    GenerateSimpleSprite(toFill, m_PreserveAspect);
                }

                break;
            case Type.Sliced:
                GenerateSlicedSprite(toFill);
                break;
            case Type.Tiled:
                GenerateTiledSprite(toFill);
                break;
            case Type.Filled:
                GenerateFilledSprite(toFill, m_PreserveAspect);
                break;
        }
    }

    private Rgba32 VertexColor => Rgba32.From(Color);

    private void GenerateSimpleSprite(UIVertexHelper vh, bool lPreserveAspect)
    {
        // The dimensions already include padding and aspect ratio, so one quad is enough.
        // GenerateSlicedSprite also comes here when the sprite has no border.
        var v = GetDrawingDimensions(lPreserveAspect);
        var uv = activeSprite!.OuterUV;
        vh.Clear();
        AddQuad(vh, new Vector2(v.X, v.Y), new Vector2(v.Z, v.W), VertexColor, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
    }

    // The sprite's own tight mesh, stretched over the rectangle.
    private void GenerateSprite(UIVertexHelper vh, bool lPreserveAspect)
    {
        var s = activeSprite!;
        var spriteSize = new Vector2(s.Rect.Width, s.Rect.Height);
        var pixelPivot = s.PivotPixels;
        // The pivot becomes a fraction of the sprite size, and a zero size gives 0 instead of a
        // division by zero.
        var spritePivot = new Vector2(
            spriteSize.X == 0f ? 0f : pixelPivot.X / spriteSize.X,
            spriteSize.Y == 0f ? 0f : pixelPivot.Y / spriteSize.Y);
        var rtPivot = RectTransform!.Pivot;
        var r = GetPixelAdjustedRect();
        if (lPreserveAspect && spriteSize.LengthSquared() > 0f)
        {
            r = PreserveSpriteAspectRatio(r, spriteSize);
        }

        var drawingSize = r.Size;
        var bounds = s.BoundsSize;
        // Vertices are placed around the sprite's pivot, but the mesh is placed around the
        // rectangle's. With rectangle pivot 0, sprite pivot 0.5 and width 100 the offset is -50,
        // so a vertex at fraction -0.5 lands at -50 + 50 = 0.
        var drawOffset = (rtPivot - spritePivot) * drawingSize;
        var color = VertexColor;
        var vertices = s.Vertices;
        var uvs = s.Uv;
        vh.Clear();
        for (var i = 0; i < vertices.Length; i++)
        {
            var x = bounds.X == 0f ? 0f : vertices[i].X / bounds.X;
            var y = bounds.Y == 0f ? 0f : vertices[i].Y / bounds.Y;
            vh.AddVert(new Vector3(x * drawingSize.X - drawOffset.X, y * drawingSize.Y - drawOffset.Y, 0f), color, uvs[i]);
        }

        var triangles = s.Triangles;
        // The helper was cleared before the vertices were added, so the sprite's indices apply
        // unchanged. An incomplete last triple is skipped.
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            vh.AddTriangle(triangles[i], triangles[i + 1], triangles[i + 2]);
        }
    }

    private void GenerateSlicedSprite(UIVertexHelper toFill)
    {
        // Without borders there is nothing to slice, and the full sprite is stretched without
        // preserving its aspect.
        if (!hasBorder)
        {
            GenerateSimpleSprite(toFill, false);
            return;
        }

        var s = activeSprite!;
        var outer = s.OuterUV;
        var inner = s.InnerUV;
        var rect = GetPixelAdjustedRect();
        var adjustedBorders = GetAdjustedBorders(s.Border / pixelsPerUnit, rect);
        var padding = s.Padding / pixelsPerUnit;

        // Four cut lines per axis bound a 3 by 3 grid. With width 200, borders of 10 and no
        // padding, the X cuts are 0, 10, 190 and 200.
        s_VertScratch[0] = new Vector2(padding.X, padding.Y);
        s_VertScratch[3] = new Vector2(rect.Width - padding.Z, rect.Height - padding.W);
        s_VertScratch[1] = new Vector2(adjustedBorders.X, adjustedBorders.Y);
        s_VertScratch[2] = new Vector2(rect.Width - adjustedBorders.Z, rect.Height - adjustedBorders.W);
        for (var i = 0; i < 4; i++)
        {
            // The cuts were measured from the rectangle's corner; this moves them into the mesh's
            // space.
            s_VertScratch[i] += rect.Position;
        }

        s_UVScratch[0] = new Vector2(outer.X, outer.Y);
        s_UVScratch[1] = new Vector2(inner.X, inner.Y);
        s_UVScratch[2] = new Vector2(inner.Z, inner.W);
        s_UVScratch[3] = new Vector2(outer.Z, outer.W);

        var color = VertexColor;
        toFill.Clear();
        for (var x = 0; x < 3; x++)
        {
            var x2 = x + 1;
            for (var y = 0; y < 3; y++)
            {
                // Cell (1, 1) is the centre; leaving it out draws a hollow frame of eight quads.
                if (!m_FillCenter && x == 1 && y == 1)
                {
                    continue;
                }

                var y2 = y + 1;
                // X and Y come from different scratch entries, so the four diagonal points supply
                // the corners of the whole grid.
                AddQuad(
                    toFill,
                    new Vector2(s_VertScratch[x].X, s_VertScratch[y].Y),
                    new Vector2(s_VertScratch[x2].X, s_VertScratch[y2].Y),
                    color,
                    new Vector2(s_UVScratch[x].X, s_UVScratch[y].Y),
                    new Vector2(s_UVScratch[x2].X, s_UVScratch[y2].Y));
            }
        }
    }

    private static void AddQuad(UIVertexHelper vh, Vector3[] quadPositions, Rgba32 color, Vector3[] quadUVs)
    {
        // Read before any vertex is added, so the triangle indices point at this quad and not at
        // earlier ones.
        var start = vh.CurrentVertCount;
        for (var i = 0; i < 4; i++)
        {
            vh.AddVert(quadPositions[i], color, new Vector2(quadUVs[i].X, quadUVs[i].Y));
        }

        // The four positions must run around the quad's edge, because the two triangles share the
        // diagonal from corner 0 to corner 2.
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    private static void AddQuad(UIVertexHelper vh, Vector2 posMin, Vector2 posMax, Rgba32 color, Vector2 uvMin, Vector2 uvMax)
    {
        var start = vh.CurrentVertCount;
        // The corners go lower left, upper left, upper right, lower right; the texture corners
        // must follow the same order or the sprite is twisted.
        vh.AddVert(new Vector3(posMin.X, posMin.Y, 0f), color, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(posMin.X, posMax.Y, 0f), color, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(posMax.X, posMax.Y, 0f), color, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(posMax.X, posMin.Y, 0f), color, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    // Borders scaled with the drawn rectangle, then shrunk so that the two of an axis fit in it.
    private Vector4 GetAdjustedBorders(Vector4 border, UIRect adjustedRect)
    {
        var original = RectTransform!.Rect;
        Span<float> b = stackalloc float[] { border.X, border.Y, border.Z, border.W };
        // Entries axis and axis + 2 are the two opposite borders: left and right for 0, bottom and
        // top for 1.
        for (var axis = 0; axis <= 1; axis++)
        {
            var adjustedSize = axis == 0 ? adjustedRect.Width : adjustedRect.Height;
            var originalSize = axis == 0 ? original.Width : original.Height;
            // Borders follow the pixel adjustment: if 100 was adjusted to 101, a border of 10
            // becomes 10.1. A zero original size skips the division.
            if (originalSize != 0f)
            {
                var borderScaleRatio = adjustedSize / originalSize;
                b[axis] *= borderScaleRatio;
                b[axis + 2] *= borderScaleRatio;
            }

            var combinedBorders = b[axis] + b[axis + 2];
            // Borders that overlap are reduced in proportion: 30 + 30 in a width of 40 become 20 +
            // 20, which leaves a centre of width 0.
            if (adjustedSize < combinedBorders && combinedBorders != 0f)
            {
                var borderScaleRatio = adjustedSize / combinedBorders;
                b[axis] *= borderScaleRatio;
                b[axis + 2] *= borderScaleRatio;
            }
        }

        return new Vector4(b[0], b[1], b[2], b[3]);
    }

    // Left, bottom, right and top of the drawn area, less the sprite's padding.
    private Vector4 GetDrawingDimensions(bool shouldPreserveAspect)
    {
        var s = activeSprite!;
        var padding = s.Padding;
        var size = new Vector2(s.Rect.Width, s.Rect.Height);
        var r = GetPixelAdjustedRect();
        var spriteW = MathF.Round(size.X);
        var spriteH = MathF.Round(size.Y);
        // Padding as fractions of the sprite: a 50 pixel width with 5 left and 10 right gives 0.1
        // and 0.8, so a rectangle from 0 to 200 is drawn from 20 to 160.
        var v = new Vector4(
            padding.X / spriteW,
            padding.Y / spriteH,
            (spriteW - padding.Z) / spriteW,
            (spriteH - padding.W) / spriteH);
        // The rectangle is reduced before the fractions are applied, so padding scales with the
        // area really drawn.
        if (shouldPreserveAspect && size.LengthSquared() > 0f)
        {
            r = PreserveSpriteAspectRatio(r, size);
        }

        return new Vector4(
            r.X + r.Width * v.X,
            r.Y + r.Height * v.Y,
            r.X + r.Width * v.Z,
            r.Y + r.Height * v.W);
    }

    private UIRect PreserveSpriteAspectRatio(UIRect rect, Vector2 spriteSize)
    {
        // Callers check for a non-zero sprite size before calling, since both ratios divide.
        var spriteRatio = spriteSize.X / spriteSize.Y;
        var rectRatio = rect.Width / rect.Height;
        var pivot = RectTransform!.Pivot;
        // A sprite wider than the rectangle keeps the width and loses height. A 2:1 sprite in a
        // 100 by 100 rectangle gets height 50, and pivot 0.5 moves it up by 25; the pivot decides
        // how the spare space is shared.
        if (spriteRatio > rectRatio)
        {
            var height = rect.Width * (1f / spriteRatio);
            return rect with { Y = rect.Y + (rect.Height - height) * pivot.Y, Height = height };
        }

        var width = rect.Height * spriteRatio;
        return rect with { X = rect.X + (rect.Width - width) * pivot.X, Width = width };
    }
}
