/*
 * Gives the scroll view a value-type box stored as centre and full size; both corners are computed
 * on each read, so they cannot fall out of step.
 */
using System.Numerics;

namespace Wevra.GameEngine.UI;

public partial class WScrollView
{
    /// <summary>An axis-aligned box in the view rect's local space.</summary>
    private struct Bounds : IEquatable<Bounds>
    {
        public Vector2 center;
        public Vector2 size;

        public Bounds(Vector2 center, Vector2 size)
        {
            this.center = center;
            this.size = size;
        }

        /// <summary>
        /// Centre (10, 0) and size (100, 40) give min (-40, -20) and max (60, 20).
        /// </summary>
        public readonly Vector2 min => center - size / 2f;

        public readonly Vector2 max => center + size / 2f;

        /// <summary>
        /// Compares the floats exactly, so even a tiny shift counts as a change.
        /// </summary>
        public readonly bool Equals(Bounds other) => center == other.center && size == other.size;

        public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(center, size);

        public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

        public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    }
}
