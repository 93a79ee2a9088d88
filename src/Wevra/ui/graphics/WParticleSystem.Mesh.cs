/*
 * Turns the live particles into UI quads when the graphic's mesh is populated. OnPopulateMesh
 * copies the particles into _particles, works out position, rotation, color and size for each,
 * takes the UV rectangle from SheetFrame and emits the result through the shared _quad array. The
 * buffer and the sheet fields come from Initialize; without them the mesh stays empty.
 */
using System.Numerics;
using Platform.Engine.Effects;
using Platform.Engine.Rendering;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI.Effects;

public partial class WParticleSystem
{
    private const float DegreesToRadians = 0.017453292f;

    protected override void OnPopulateMesh(UIVertexHelper vh)
    {
        vh.Clear();
        if (!Owner.ActiveInHierarchy || _particleSystem is not { IsAlive: true } system || _particles is null)
        {
            return;
        }

        // Entries from count onward may be left over from an earlier frame and must not be read.
        var count = system.GetParticles(_particles);
        var localSpace = system.Main.SimulationSpace == ParticleSimulationSpace.Local;
        var shapeScaling = system.Main.ScalingMode == ParticleScalingMode.Shape;
        var scaleFactor = Canvas?.ScaleFactor ?? 1f;
        for (var i = 0; i < count; i++)
        {
            var particle = _particles[i];
            // Local positions are used as they are; others are brought into the rectangle's space
            // first. Depth is dropped in both cases.
            var position = localSpace || _transform is null
                ? new Vector2(particle.Position.X, particle.Position.Y)
                : Flat(_transform.InverseTransformPoint(particle.Position));
            var rotation = -particle.Rotation * DegreesToRadians;
            var color = Rgba32.From(particle.GetCurrentColor());
            var half = particle.GetCurrentSize() * 0.5f;
            if (shapeScaling)
            {
                position /= scaleFactor;
            }

            var uv = SheetFrame(particle);
            // Corners run (min, min), (min, max), (max, max), (max, min); the positions set below
            // must keep this order or the image twists.
            _quad[0] = new UIVertex(default, color, new Vector2(uv.X, uv.Y));
            _quad[1] = new UIVertex(default, color, new Vector2(uv.X, uv.W));
            _quad[2] = new UIVertex(default, color, new Vector2(uv.Z, uv.W));
            _quad[3] = new UIVertex(default, color, new Vector2(uv.Z, uv.Y));
            if (rotation == 0f)
            {
                _quad[0].Position = new Vector3(position.X - half, position.Y - half, 0f);
                _quad[1].Position = new Vector3(position.X - half, position.Y + half, 0f);
                _quad[2].Position = new Vector3(position.X + half, position.Y + half, 0f);
                _quad[3].Position = new Vector3(position.X + half, position.Y - half, 0f);
            }
            else
            {
                var right = new Vector2(MathF.Cos(rotation), MathF.Sin(rotation)) * half;
                // A quarter turn on from right, so the two stay perpendicular; both have the
                // length of half a particle.
                var up = new Vector2(MathF.Cos(rotation + (MathF.PI / 2f)), MathF.Sin(rotation + (MathF.PI / 2f))) * half;
                _quad[0].Position = new Vector3(position - right - up, 0f);
                _quad[1].Position = new Vector3(position - right + up, 0f);
                _quad[2].Position = new Vector3(position + right + up, 0f);
                _quad[3].Position = new Vector3(position + right - up, 0f);
            }

            vh.AddUIVertexQuad(_quad);
        }
    }

    // The UV rectangle (uMin, vMin, uMax, vMax) of the particle's texture-sheet frame, or the whole image.
    private Vector4 SheetFrame(Particle particle)
    {
        // The frame count check also keeps the modulo below from dividing by zero.
        if (_textureSheetAnimation is not { Enabled: true } sheet || _textureSheetAnimationFrames <= 0)
        {
            return _imageUV;
        }

        // Share of the lifetime already spent: 1 second left of 4 gives 0.75.
        var progress = 1f - (particle.RemainingLifetime / particle.StartLifetime);
        var overTime = sheet.FrameOverTime;
        if (overTime.CurveMin is { } min)
        {
            progress = min.Evaluate(progress);
        }
        else if (overTime.Curve is { } curve)
        {
            progress = curve.Evaluate(progress);
        }
        else if (overTime.Constant > 0f)
        {
            progress = overTime.Constant - (particle.RemainingLifetime / particle.StartLifetime);
        }

        // Wraps the cycles into one pass: 0.75 with 2 cycles is 1.5, which becomes 0.5.
        progress = Repeat(progress * sheet.CycleCount, 1f);
        var tilesX = sheet.NumTilesX;
        // On a 4 by 4 sheet a progress of 0.5 gives frame 8 (column 0, row 2); in single-row mode
        // with RowIndex 1 it gives 2 + 4 = 6 (column 2, row 1).
        var frame = sheet.Animation == ParticleSheetAnimation.SingleRow
            ? (int)MathF.Floor(progress * tilesX) + (sheet.RowIndex * tilesX)
            : (int)MathF.Floor(progress * _textureSheetAnimationFrames);
        frame %= _textureSheetAnimationFrames;
        var size = _textureSheetAnimationFrameSize;
        var u = (frame % tilesX) * size.X;
        var v = MathF.Floor(frame / (float)tilesX) * size.Y;
        return new Vector4(u, v, u + size.X, v + size.Y);
    }

    /// <summary>
    /// Also lifts negative input, which the constant branch can produce: -0.25 with length 1 gives
    /// 0.75.
    /// </summary>
    private static float Repeat(float t, float length) => Math.Clamp(t - (MathF.Floor(t / length) * length), 0f, length);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
