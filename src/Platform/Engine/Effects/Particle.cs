using System.Numerics;
using Platform.Engine.Rendering;

namespace Platform.Engine.Effects;

/// <summary>One particle: place, motion, rotation in degrees, colour, size and lifetime.</summary>
public record struct Particle(Vector3 Position, float Rotation, RgbaColor StartColor, float StartSize, float RemainingLifetime, float StartLifetime)
{
    public Vector3 Velocity { get; init; }

    /// <summary>Its colour now; this emitter changes no colour over a lifetime.</summary>
    public readonly RgbaColor GetCurrentColor() => StartColor;

    /// <summary>Its size now; this emitter changes no size over a lifetime.</summary>
    public readonly float GetCurrentSize() => StartSize;
}
