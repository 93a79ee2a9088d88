using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Engine.Rendering;

/// <summary>
/// Drawing done at once into render targets: the active target, copies with scaling, fills through a
/// material's "initialValue", and textures drawn under a pixel matrix, tinted by the material's "_Color"
/// and alpha-blended. Main thread only.
/// </summary>
public static partial class ImmediateDrawing
{
    /// <summary>The vector a fill writes into every pixel.</summary>
    public const string FillValueName = "initialValue";

    /// <summary>The colour a texture draw multiplies the texture by.</summary>
    public const string TintName = "_Color";

    private static readonly ConditionalWeakTable<EngineWorld, DrawingState> States = new();

    /// <summary>The render target that drawing and pixel reads use; null for none.</summary>
    public static RenderTargetTexture? ActiveTarget
    {
        get => State().Active;
        set => State().Active = value;
    }

    /// <summary>The whole source stretched (nearest pixel) over the whole target.</summary>
    public static void CopyTexture(RenderTargetTexture source, RenderTargetTexture target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        State();
        PixelBlocks.Scale(source.Pixels, source.Width, source.Height, target.Pixels, target.Width, target.Height);
    }

    public static void CopyTexture(ReadableTexture source, RenderTargetTexture target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        State();
        PixelBlocks.Scale(source.Pixels, source.Width, source.Height, target.Pixels, target.Width, target.Height);
    }

    public static void CopyTexture(Texture source, RenderTargetTexture target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        State();
        PixelBlocks.Scale(source.GetRawBytes(), source.Width, source.Height, target.Pixels, target.Width, target.Height);
    }

    /// <summary>Renders the material over the whole target with no source: every pixel becomes its "initialValue".</summary>
    public static void Fill(RenderTargetTexture target, Material material)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(material);
        State();
        var v = material.GetVector(FillValueName);
        var pixels = target.Pixels;
        byte r = RgbaColor.ToByte(v.X), g = RgbaColor.ToByte(v.Y), b = RgbaColor.ToByte(v.Z), a = RgbaColor.ToByte(v.W);
        if (r == g && g == b && b == a)
        {
            Array.Fill(pixels, r);
            return;
        }

        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
    }

    /// <summary>Saves the drawing matrix.</summary>
    public static void PushMatrix()
    {
        var state = State();
        state.Saved.Push(state.Matrix);
    }

    /// <summary>Restores the matrix saved last; nothing when none is saved.</summary>
    public static void PopMatrix()
    {
        var state = State();
        if (state.Saved.Count > 0)
        {
            state.Matrix = state.Saved.Pop();
        }
    }

    /// <summary>
    /// Coordinates from <paramref name="left"/> to <paramref name="right"/> across the target and from
    /// <paramref name="bottom"/> to <paramref name="top"/> up it (bottom above top makes y grow downward).
    /// </summary>
    public static void LoadPixelMatrix(float left, float right, float bottom, float top)
    {
        if (left == right || bottom == top)
        {
            throw new ArgumentException("A pixel matrix needs a non-empty span on both axes.");
        }

        State().Matrix = new Vector4(left, right, bottom, top);
    }

    /// <summary>
    /// Draws the texture into the rectangle (x, y, width, height), in the current matrix's coordinates, of the
    /// active target: each covered pixel takes the nearest texel times the tint, alpha-blended over what is there.
    /// Nothing is drawn without an active target; what falls outside the target is clipped.
    /// </summary>
    public static void DrawTexture(float x, float y, float width, float height, Texture texture, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var state = State();
        var target = state.Active;
        if (target is null || width == 0 || height == 0)
        {
            return;
        }

        var tint = material is not null && material.HasVector(TintName) ? material.GetColor(TintName) : RgbaColor.White;
        var m = state.Matrix ?? new Vector4(0, target.Width, 0, target.Height);
        var x0 = (x - m.X) / (m.Y - m.X) * target.Width;
        var x1 = (x + width - m.X) / (m.Y - m.X) * target.Width;
        var y0 = (y - m.Z) / (m.W - m.Z) * target.Height;
        var y1 = (y + height - m.Z) / (m.W - m.Z) * target.Height;
        Stamp(target, texture, tint, Math.Min(x0, x1), Math.Max(x0, x1), Math.Min(y0, y1), Math.Max(y0, y1));
    }

    private static void Stamp(RenderTargetTexture target, Texture texture, RgbaColor tint, float colMin, float colMax, float rowMin, float rowMax)
    {
        // Pixels whose centres fall inside [min, max) on both axes.
        var firstCol = Math.Max(0, (int)MathF.Ceiling(colMin - 0.5f));
        var lastCol = Math.Min(target.Width - 1, (int)MathF.Ceiling(colMax - 0.5f) - 1);
        var firstRow = Math.Max(0, (int)MathF.Ceiling(rowMin - 0.5f));
        var lastRow = Math.Min(target.Height - 1, (int)MathF.Ceiling(rowMax - 0.5f) - 1);
        if (lastCol < firstCol || lastRow < firstRow)
        {
            return;
        }

        var pixels = target.Pixels;
        var texels = texture.ReadablePixels;
        var values = ChannelValues.Table;
        var spanX = colMax - colMin;
        var spanY = rowMax - rowMin;
        var columns = lastCol - firstCol + 1;

        // The texel column of every target column, worked out once per stamp rather than once per row.
        var texelColumns = columns <= 512 ? stackalloc int[columns] : new int[columns];
        for (var c = 0; c < columns; c++)
        {
            texelColumns[c] = Math.Clamp((int)((firstCol + c + 0.5f - colMin) / spanX * texture.Width), 0, texture.Width - 1) * 4;
        }

        // The same sums as a per-pixel colour blend, in the same order, so the bytes come out the same.
        for (var row = firstRow; row <= lastRow; row++)
        {
            var ty = Math.Clamp((int)((row + 0.5f - rowMin) / spanY * texture.Height), 0, texture.Height - 1);
            var texelRow = texels.AsSpan(ty * texture.Width * 4);
            var line = pixels.AsSpan((row * target.Width + firstCol) * 4, columns * 4);
            for (var c = 0; c < columns; c++)
            {
                var t = texelColumns[c];
                var a = values[texelRow[t + 3]] * tint.A;
                if (a <= 0f)
                {
                    continue;
                }

                var i = c * 4;
                var keep = 1f - a;
                line[i] = RgbaColor.ToByte(values[texelRow[t]] * tint.R * a + values[line[i]] * keep);
                line[i + 1] = RgbaColor.ToByte(values[texelRow[t + 1]] * tint.G * a + values[line[i + 1]] * keep);
                line[i + 2] = RgbaColor.ToByte(values[texelRow[t + 2]] * tint.B * a + values[line[i + 2]] * keep);
                line[i + 3] = RgbaColor.ToByte(a + values[line[i + 3]] * keep);
            }
        }
    }

    private static DrawingState State() => States.GetOrCreateValue(EngineWorld.RequireCurrent());

    private sealed class DrawingState
    {
        public RenderTargetTexture? Active { get; set; }

        /// <summary>(left, right, bottom, top); null for the target's own pixels.</summary>
        public Vector4? Matrix { get; set; }

        public Stack<Vector4?> Saved { get; } = new();
    }
}
