/*
 * Builds tweens from a way to read a value and a way to write it. The public methods check their
 * arguments and wrap the target's property in accessors; Scalar, Vector and the colour overload
 * turn these into a Tweener's callbacks, and Start adds it to the current world's runner. The end
 * value is fixed at creation, while the start value is read on the first step after the delay. The
 * position moves of this class go through Scalar and Vector too.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;

namespace Platform.Tweening;

public static partial class Tween
{
    /// <summary>A float read and written through accessors.</summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        // The tween is filed under the setter's delegate target, the object its method is bound
        // to, so IsTweening and Kill find it only by that object.
        return Scalar(setter.Target, getter, setter, endValue, duration, snapping: false);
    }

    /// <summary>A colour read and written through accessors.</summary>
    public static Tweener To(Func<RgbaColor> getter, Action<RgbaColor> setter, RgbaColor endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        // Shared by the two callbacks below: the first fills it once, before the second blends
        // from it.
        var from = default(Vector4);
        var to = new Vector4(endValue.R, endValue.G, endValue.B, endValue.A);
        return Start(new Tweener(
            setter.Target,
            () => true,
            () => from = ToVector(getter()),
            e =>
            {
                // Lerp does not clamp e, so an ease that overshoots yields channels beyond the
                // start or end colour.
                var v = Vector4.Lerp(from, to, e);
                setter(new RgbaColor(v.X, v.Y, v.Z, v.W));
            },
            duration));
    }

    /// <summary>A canvas group's alpha.</summary>
    public static Tweener Fade(UICanvasGroup target, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Scalar(target, () => target.Alpha, a => target.Alpha = a, endValue, duration, snapping: false);
    }

    /// <summary>A rectangle's size delta, rounded to whole units on every step when snapping.</summary>
    public static Tweener SizeDelta(UIRectangle target, Vector2 endValue, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Z is 0 at both ends and dropped by the setter; it only lets the size share the
        // three-component path.
        var to = new Vector3(endValue, 0f);
        return Vector(target, () => new Vector3(target.SizeDelta, 0f), v => target.SizeDelta = new Vector2(v.X, v.Y), to, duration, snapping);
    }

    /// <summary>A rectangle's local scale.</summary>
    public static Tweener Scale(UIRectangle target, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Vector(target, () => target.LocalScale, v => target.LocalScale = v, endValue, duration, snapping: false);
    }

    /// <summary>
    /// Blends from the captured start by the eased fraction, which may lie outside 0 to 1. From 10
    /// to 20 with OutQuad at half time, e is 0.75 and the value 17.5, or 18 when snapping.
    /// </summary>
    private static Tweener Scalar(object? target, Func<float> getter, Action<float> setter, float to, float duration, bool snapping)
    {
        var from = 0f;
        return Start(new Tweener(
            target,
            () => IsAlive(target),
            () => from = getter(),
            e => setter(Snap(from + ((to - from) * e), snapping)),
            duration) { Snapping = snapping });
    }

    private static Tweener Vector(object? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, bool snapping)
    {
        var from = default(Vector3);
        return Start(new Tweener(
            target,
            () => IsAlive(target),
            () => from = getter(),
            e =>
            {
                var v = from + ((to - from) * e);
                // The last step is rounded as well, so a snapping tween toward 10.4 ends on 10.
                setter(snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v);
            },
            duration) { Snapping = snapping });
    }

    /// <summary>
    /// MathF.Round takes halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    private static float Snap(float value, bool snapping) => snapping ? MathF.Round(value) : value;

    /// <summary>
    /// Asked before each step, so a dead component's tween ends without another write or its
    /// completion callback. A null target or one that is not a component counts as alive.
    /// </summary>
    private static bool IsAlive(object? target) => target is not EngineComponent component || component.IsAlive;

    private static Vector4 ToVector(RgbaColor c) => new(c.R, c.G, c.B, c.A);
}
