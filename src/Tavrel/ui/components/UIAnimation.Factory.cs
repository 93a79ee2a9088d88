/*
 * Builds animations in code instead of in the designer. The typed shortcuts forward to
 * CreateAnimation or CreateColorAnimation, which set the end points after CreateUIAnimation has
 * fetched the component through GetUIAnimation and set its common options. Reuse goes by object
 * and type, so a second request for the same type on the same object reconfigures the first
 * animation rather than running beside it. The remaining helpers find, play, stop or remove
 * animations already on an object; the caller starts a created one itself.
 */
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;

namespace Tavrel.UI.Components;

// The factories find or add the component of the type and set it up; none of them plays it.
public partial class UIAnimation
{
    /// <summary>
    /// The overload without a start passes useCurrentFrom as true, and its 0 is a filler that
    /// CreateAnimation does not store. With two numbers, (rect, 100, 0.5), the move goes to 100 in
    /// 0.5; with three, (rect, 0, 100, 0.5), it starts from 0. The shortcuts below follow the same
    /// pattern.
    /// </summary>
    public static UIAnimation PositionX(UIRectangle rect, float to, float duration) => CreateAnimation(Type.PositionX, rect.Owner, true, 0f, to, duration);

    public static UIAnimation PositionX(UIRectangle rect, float from, float to, float duration) => CreateAnimation(Type.PositionX, rect.Owner, false, from, to, duration);

    public static UIAnimation PositionY(UIRectangle rect, float to, float duration) => CreateAnimation(Type.PositionY, rect.Owner, true, 0f, to, duration);

    public static UIAnimation PositionY(UIRectangle rect, float from, float to, float duration) => CreateAnimation(Type.PositionY, rect.Owner, false, from, to, duration);

    public static UIAnimation ScaleX(UIRectangle rect, float to, float duration) => CreateAnimation(Type.ScaleX, rect.Owner, true, 0f, to, duration);

    public static UIAnimation ScaleX(UIRectangle rect, float from, float to, float duration) => CreateAnimation(Type.ScaleX, rect.Owner, false, from, to, duration);

    public static UIAnimation ScaleY(UIRectangle rect, float to, float duration) => CreateAnimation(Type.ScaleY, rect.Owner, true, 0f, to, duration);

    public static UIAnimation ScaleY(UIRectangle rect, float from, float to, float duration) => CreateAnimation(Type.ScaleY, rect.Owner, false, from, to, duration);

    public static UIAnimation RotationZ(UIRectangle rect, float to, float duration) => CreateAnimation(Type.RotationZ, rect.Owner, true, 0f, to, duration);

    public static UIAnimation RotationZ(UIRectangle rect, float from, float to, float duration) => CreateAnimation(Type.RotationZ, rect.Owner, false, from, to, duration);

    public static UIAnimation Width(UIRectangle rect, float to, float duration) => CreateAnimation(Type.Width, rect.Owner, true, 0f, to, duration);

    public static UIAnimation Width(UIRectangle rect, float from, float to, float duration) => CreateAnimation(Type.Width, rect.Owner, false, from, to, duration);

    public static UIAnimation Height(UIRectangle rect, float to, float duration) => CreateAnimation(Type.Height, rect.Owner, true, 0f, to, duration);

    public static UIAnimation Height(UIRectangle rect, float from, float to, float duration) => CreateAnimation(Type.Height, rect.Owner, false, from, to, duration);

    /// <summary>
    /// Takes the object itself rather than a rectangle, since Init looks up the canvas group on it
    /// and adds one if there is none.
    /// </summary>
    public static UIAnimation Alpha(EngineObject obj, float to, float duration) => CreateAnimation(Type.Alpha, obj, true, 0f, to, duration);

    public static UIAnimation Alpha(EngineObject obj, float from, float to, float duration) => CreateAnimation(Type.Alpha, obj, false, from, to, duration);

    /// <summary>
    /// White is a filler here, ignored because useCurrentFrom is true.
    /// </summary>
    public static UIAnimation Color(UIGraphic graphic, RgbaColor to, float duration) => CreateColorAnimation(graphic.Owner, true, RgbaColor.White, to, duration);

    public static UIAnimation Color(UIGraphic graphic, RgbaColor from, RgbaColor to, float duration) => CreateColorAnimation(graphic.Owner, false, from, to, duration);

    public static UIAnimation CreateAnimation(Type type, EngineObject obj, bool useCurrentFrom, float from, float to, float duration)
    {
        var animation = CreateUIAnimation(obj, type, duration, useCurrentFrom);
        // With useCurrentFrom set, the from argument is dropped and a reused component keeps its
        // old fromValue; ReadFrom is what replaces it with the live value.
        if (!useCurrentFrom)
        {
            animation.fromValue = from;
        }

        animation.toValue = to;
        return animation;
    }

    public static UIAnimation CreateColorAnimation(EngineObject obj, bool useCurrentFrom, RgbaColor from, RgbaColor to, float duration)
    {
        var animation = CreateUIAnimation(obj, Type.Color, duration, useCurrentFrom);
        if (!useCurrentFrom)
        {
            animation.fromColor = from;
        }

        animation.toColor = to;
        return animation;
    }

    /// <summary>
    /// Only these three options are written, so a reused animation keeps its style, curve and id.
    /// It also becomes destroyOnFinish, even if it was placed on the object with that switched off.
    /// </summary>
    public static UIAnimation CreateUIAnimation(EngineObject obj, Type type, float duration, bool useCurrentFrom)
    {
        var animation = GetUIAnimation(obj, type);
        animation.duration = duration;
        animation.useCurrentFrom = useCurrentFrom;
        animation.destroyOnFinish = true;
        return animation;
    }

    /// <summary>The live animation of that type on the object (not one being removed), or a new one.</summary>
    public static UIAnimation GetUIAnimation(EngineObject obj, Type type)
    {
        foreach (var animation in obj.GetComponents<UIAnimation>())
        {
            // An animation marked as destroyed may still be listed on the object; configuring it
            // would lose the new animation along with it, so it is passed over.
            if (!animation.isDestroyed && animation.type == type)
            {
                return animation;
            }
        }

        var added = obj.AddComponent<UIAnimation>();
        added.type = type;
        return added;
    }

    public static void PlayAllById(EngineObject obj, string id)
    {
        foreach (var animation in GetAnimationsById(obj, id))
        {
            animation.Play();
        }
    }

    public static void StopAllById(EngineObject obj, string id)
    {
        foreach (var animation in GetAnimationsById(obj, id))
        {
            animation.Stop();
        }
    }

    /// <summary>
    /// Unlike GetUIAnimation, this adds nothing and does not test isDestroyed; it returns the first
    /// match of the type, or null when there is none.
    /// </summary>
    public static UIAnimation? GetAnimation(EngineObject obj, Type type) => obj.GetComponents<UIAnimation>().FirstOrDefault(a => a.type == type);

    /// <summary>
    /// The comparison is case-sensitive, so "Show" does not find "show", and no match gives an
    /// empty list. ToList takes a snapshot, so PlayAllById and StopAllById do not loop over a live
    /// query while animations start or stop.
    /// </summary>
    public static List<UIAnimation> GetAnimationsById(EngineObject obj, string id) =>
        obj.GetComponents<UIAnimation>().Where(a => string.Equals(a.id, id, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Goes by component type alone, so it takes in animations of any Type and id.
    /// </summary>
    public static void DestroyAllAnimations(EngineObject obj)
    {
        foreach (var animation in obj.GetComponents<UIAnimation>())
        {
            animation.Remove();
        }
    }
}
