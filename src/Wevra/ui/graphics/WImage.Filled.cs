/*
 * Builds the mesh for a partly filled image. GenerateFilledSprite shrinks one quad for the
 * straight fills, or divides the area into one, two or four pieces for the radial ones. For each
 * piece SetCorners writes the static arrays s_Xy and s_Uv, RadialCut trims both in place, and
 * AddQuad adds the result. The arrays are reused, so a piece must be added before the next
 * SetCorners call.
 */
using System.Numerics;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

public partial class WImage
{
    private void GenerateFilledSprite(UIVertexHelper toFill, bool preserveAspect)
    {
        toFill.Clear();
        if (m_FillAmount < 0.001f)
        {
            return;
        }

        var v = GetDrawingDimensions(preserveAspect);
        var outer = activeSprite!.OuterUV;
        var color = VertexColor;
        float tx0 = outer.X, ty0 = outer.Y, tx1 = outer.Z, ty1 = outer.W;

        if (m_FillMethod == FillMethod.Horizontal)
        {
            var fill = (tx1 - tx0) * m_FillAmount;
            // Origin 1 keeps the far side fixed and moves the near one. From 0 to 100 with a fill
            // of 0.25, the left side moves to 75, and the texture loses the same three quarters,
            // so the picture is cropped rather than squeezed.
            if (m_FillOrigin == 1)
            {
                v.X = v.Z - (v.Z - v.X) * m_FillAmount;
                tx0 = tx1 - fill;
            }
            else
            {
                v.Z = v.X + (v.Z - v.X) * m_FillAmount;
                tx1 = tx0 + fill;
            }
        }
        else if (m_FillMethod == FillMethod.Vertical)
        {
            var fill = (ty1 - ty0) * m_FillAmount;
            if (m_FillOrigin == 1)
            {
                v.Y = v.W - (v.W - v.Y) * m_FillAmount;
                ty0 = ty1 - fill;
            }
            else
            {
                v.W = v.Y + (v.W - v.Y) * m_FillAmount;
                ty1 = ty0 + fill;
            }
        }

        SetCorners(v, tx0, ty0, tx1, ty1, 0f, 1f, 0f, 1f);

        // A full radial fill needs no cutting and takes the single quad below, as the straight
        // fills do.
        if (m_FillAmount < 1f && m_FillMethod != FillMethod.Horizontal && m_FillMethod != FillMethod.Vertical)
        {
            if (m_FillMethod == FillMethod.Radial90)
            {
                if (RadialCut(s_Xy, s_Uv, m_FillAmount, m_FillClockwise, m_FillOrigin))
                {
                    AddQuad(toFill, s_Xy, color, s_Uv);
                }
            }
            else if (m_FillMethod == FillMethod.Radial180)
            {
                // Side 0 is the half a clockwise sweep meets first: the left one for origin 0, the
                // top one for origin 1. At 0.75 clockwise, side 0 gets 1.5, clamped to 1, and side
                // 1 gets 0.5. The corner passed to RadialCut is the one lying at the middle of the
                // origin edge.
                for (var side = 0; side < 2; side++)
                {
                    float fx0, fx1, fy0, fy1;
                    var even = m_FillOrigin > 1 ? 1 : 0;
                    if (m_FillOrigin == 0 || m_FillOrigin == 2)
                    {
                        fy0 = 0f;
                        fy1 = 1f;
                        (fx0, fx1) = side == even ? (0f, 0.5f) : (0.5f, 1f);
                    }
                    else
                    {
                        fx0 = 0f;
                        fx1 = 1f;
                        (fy0, fy1) = side == even ? (0.5f, 1f) : (0f, 0.5f);
                    }

                    SetCorners(v, tx0, ty0, tx1, ty1, fx0, fx1, fy0, fy1);
                    var val = m_FillClockwise ? m_FillAmount * 2f - side : m_FillAmount * 2f - (1 - side);
                    if (RadialCut(s_Xy, s_Uv, Math.Clamp(val, 0f, 1f), m_FillClockwise, (side + m_FillOrigin + 3) % 4))
                    {
                        AddQuad(toFill, s_Xy, color, s_Uv);
                    }
                }
            }
            else if (m_FillMethod == FillMethod.Radial360)
            {
                // Quarters run bottom left, top left, top right, bottom right, and (corner + 2) %
                // 4 is the corner each has at the centre. Clockwise from origin 0 at 0.625, the
                // total of 2.5 fills the first two, half of the third and none of the fourth.
                for (var corner = 0; corner < 4; corner++)
                {
                    var (fx0, fx1) = corner < 2 ? (0f, 0.5f) : (0.5f, 1f);
                    var (fy0, fy1) = corner == 0 || corner == 3 ? (0f, 0.5f) : (0.5f, 1f);
                    SetCorners(v, tx0, ty0, tx1, ty1, fx0, fx1, fy0, fy1);
                    var val = m_FillClockwise
                        ? m_FillAmount * 4f - ((corner + m_FillOrigin) % 4)
                        : m_FillAmount * 4f - (3 - ((corner + m_FillOrigin) % 4));
                    if (RadialCut(s_Xy, s_Uv, Math.Clamp(val, 0f, 1f), m_FillClockwise, (corner + 2) % 4))
                    {
                        AddQuad(toFill, s_Xy, color, s_Uv);
                    }
                }
            }
        }
        else
        {
            AddQuad(toFill, s_Xy, color, s_Uv);
        }
    }

    // The four corners (bottom left, top left, top right, bottom right) of the fraction of the drawn area.
    private static void SetCorners(Vector4 v, float tx0, float ty0, float tx1, float ty1, float fx0, float fx1, float fy0, float fy1)
    {
        var x0 = Lerp(v.X, v.Z, fx0);
        var x1 = Lerp(v.X, v.Z, fx1);
        var y0 = Lerp(v.Y, v.W, fy0);
        var y1 = Lerp(v.Y, v.W, fy1);
        s_Xy[0] = new Vector3(x0, y0, 0f);
        s_Xy[1] = new Vector3(x0, y1, 0f);
        s_Xy[2] = new Vector3(x1, y1, 0f);
        s_Xy[3] = new Vector3(x1, y0, 0f);

        var u0 = Lerp(tx0, tx1, fx0);
        var u1 = Lerp(tx0, tx1, fx1);
        var w0 = Lerp(ty0, ty1, fy0);
        var w1 = Lerp(ty0, ty1, fy1);
        s_Uv[0] = new Vector3(u0, w0, 0f);
        s_Uv[1] = new Vector3(u0, w1, 0f);
        s_Uv[2] = new Vector3(u1, w1, 0f);
        s_Uv[3] = new Vector3(u1, w0, 0f);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Cuts the quad at the angle of the fill around the corner; false when nothing is left.</summary>
    private static bool RadialCut(Vector3[] xy, Vector3[] uv, float fill, bool invert, int corner)
    {
        if (fill < 0.001f)
        {
            return false;
        }

        // The cut angle is measured from the horizontal edge at the corner, and without invert the
        // wedge next to that edge is kept. Neighbouring corners are mirror images, so the flag
        // flips on odd ones to keep the same turning direction.
        if ((corner & 1) == 1)
        {
            invert = !invert;
        }

        if (!invert && fill > 0.999f)
        {
            return true;
        }

        var angle = Math.Clamp(fill, 0f, 1f);
        // The inverted wedge starts at the vertical edge, so a fill of 0.25 puts the cut at 0.75
        // of the quarter turn and keeps what lies beyond it.
        if (invert)
        {
            angle = 1f - angle;
        }

        angle *= 1.5707964f;
        var cos = MathF.Cos(angle);
        var sin = MathF.Sin(angle);
        // Positions and texture coordinates are cut by the same fractions, which keeps the texture
        // in place on what remains.
        RadialCut(xy, cos, sin, invert, corner);
        RadialCut(uv, cos, sin, invert, corner);
        return true;
    }

    /// <summary>
    /// Moves corners onto the ray from i0, with i2 opposite. Dividing by the larger of cos and sin
    /// gives the fractions of width and height where the ray leaves the quad. For corner 0, not
    /// inverted, at 22.5 degrees: sin becomes 0.414 and cos 1, so i1 and i2 both land on the right
    /// side at 0.414 of the height, leaving a triangle. At 45 degrees the ray meets i2 whatever the
    /// quad's proportions.
    /// </summary>
    private static void RadialCut(Vector3[] xy, float cos, float sin, bool invert, int corner)
    {
        var i0 = corner;
        var i1 = (corner + 1) % 4;
        var i2 = (corner + 2) % 4;
        var i3 = (corner + 3) % 4;
        if ((corner & 1) == 1)
        {
            if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    xy[i1].X = Lerp(xy[i0].X, xy[i2].X, cos);
                    xy[i2].X = xy[i1].X;
                }
            }
            else if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    xy[i2].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
                    xy[i3].Y = xy[i2].Y;
                }
            }
            else
            {
                cos = 1f;
                sin = 1f;
            }

            // Runs after the fractions are scaled: it slides the remaining corner along its side
            // to the ray, or onto its neighbour when the fraction is 1.
            if (!invert)
            {
                xy[i3].X = Lerp(xy[i0].X, xy[i2].X, cos);
            }
            else
            {
                xy[i1].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
            }
        }
        else
        {
            if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    xy[i1].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
                    xy[i2].Y = xy[i1].Y;
                }
            }
            else if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    xy[i2].X = Lerp(xy[i0].X, xy[i2].X, cos);
                    xy[i3].X = xy[i2].X;
                }
            }
            else
            {
                cos = 1f;
                sin = 1f;
            }

            if (invert)
            {
                xy[i3].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
            }
            else
            {
                xy[i1].X = Lerp(xy[i0].X, xy[i2].X, cos);
            }
        }
    }
}
