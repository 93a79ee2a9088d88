/*
 * Connects an animation to the component it changes. Init looks the component up, Check reports
 * whether the play can go ahead, ReadFrom takes the current value as the start, and Apply writes
 * the value for a given time. They share rectT, graphic and canvasGroup, so Init has to run first,
 * and Check has to pass before ReadFrom, which uses some of them without a null test.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Tavrel.Utility;

namespace Tavrel.UI.Components;

public partial class UIAnimation
{
    // The components are looked up once a play, not every frame.
    private void Init()
    {
        switch (type)
        {
            case Type.PositionX:
            case Type.PositionY:
            case Type.ScaleX:
            case Type.ScaleY:
            case Type.RotationZ:
            case Type.Width:
            case Type.Height:
                rectT = Owner.GetComponent<UIRectangle>();
                break;
            case Type.Color:
                graphic = Owner.GetComponent<UIGraphic>();
                break;
            case Type.Alpha:
                canvasGroup = Owner.GetComponent<UICanvasGroup>();
                if (canvasGroup is null)
                {
                    // An added group is kept from blocking raycasts, and canvasGroupAdded records
                    // that it came from this animation and not from the object's own setup.
                    canvasGroup = Owner.AddComponent<UICanvasGroup>();
                    canvasGroup.BlocksRaycasts = false;
                    canvasGroupAdded = true;
                }

                break;
        }
    }

    private bool Check()
    {
        // Scale and rotation are left out on purpose of the match: without a rectangle they pass,
        // ReadFrom falls back to 1 or 0, and Apply writes nothing.
        var missing = type switch
        {
            Type.PositionX or Type.PositionY or Type.Width or Type.Height when rectT is null => "UI rectangle",
            Type.Alpha when canvasGroup is null => "canvas group",
            Type.Color when graphic is null => "graphic",
            _ => null,
        };
        if (missing is null)
        {
            return true;
        }

        EngineWorld.Current?.Log.Error($"[UIAnimation] Cannot play {type} on \"{Owner.Name}\": it has no {missing}.");
        return false;
    }

    private void ReadFrom()
    {
        var transform = rectT;
        switch (type)
        {
            case Type.PositionX:
                // The null-forgiving access relies on Check having refused this type when the
                // rectangle is missing.
                fromValue = rectT!.AnchoredPosition.X;
                break;
            case Type.PositionY:
                fromValue = rectT!.AnchoredPosition.Y;
                break;
            case Type.ScaleX:
                fromValue = transform?.LocalScale.X ?? 1f;
                break;
            case Type.ScaleY:
                fromValue = transform?.LocalScale.Y ?? 1f;
                break;
            case Type.RotationZ:
                fromValue = transform is null ? 0f : ZDegrees(transform.LocalRotation);
                break;
            case Type.Width:
                fromValue = rectT!.SizeDelta.X;
                break;
            case Type.Height:
                fromValue = rectT!.SizeDelta.Y;
                break;
            case Type.Color:
                fromColor = graphic!.Color;
                break;
            case Type.Alpha:
                fromValue = canvasGroup!.Alpha;
                break;
        }
    }

    /// <summary>Writes the value for the time played; overshooting curves overshoot, colours do not.</summary>
    private void Apply(float time)
    {
        // A zero duration jumps straight to the end and avoids dividing by zero. Time past the end
        // is held there: with a duration of 2, time 0.5 gives 0.25 and time 3 gives 1.
        var t = duration == 0f ? 1f : Math.Min(time, duration) / duration;
        var eased = style switch
        {
            Style.EaseIn => Utils.EaseIn(t),
            Style.EaseOut => Utils.EaseOut(t),
            Style.Custom => animationCurve?.Evaluate(t) ?? t,
            _ => t,
        };
        // Going from 10 to 30 with an eased value of 0.25 gives 15; an eased value of 1.2 gives
        // 34, past the target.
        var value = fromValue + ((toValue - fromValue) * eased);
        // The target can be destroyed during a play, so liveness is tested on each call and a dead
        // rectangle is skipped silently.
        var transform = rectT is { IsAlive: true } ? rectT : null;
        switch (type)
        {
            case Type.PositionX when rectT is { IsAlive: true }:
                // Just one axis is replaced, so a PositionX and a PositionY animation can run on
                // the same rectangle without overwriting each other.
                rectT.AnchoredPosition = rectT.AnchoredPosition with { X = value };
                break;
            case Type.PositionY when rectT is { IsAlive: true }:
                rectT.AnchoredPosition = rectT.AnchoredPosition with { Y = value };
                break;
            case Type.ScaleX when transform is not null:
                transform.LocalScale = transform.LocalScale with { X = value };
                break;
            case Type.ScaleY when transform is not null:
                transform.LocalScale = transform.LocalScale with { Y = value };
                break;
            case Type.RotationZ when transform is not null:
                // Degrees become radians here, and the whole rotation is replaced, so any tilt
                // around X or Y is lost.
                transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
                break;
            case Type.Width when rectT is { IsAlive: true }:
                rectT.SizeDelta = rectT.SizeDelta with { X = value };
                break;
            case Type.Height when rectT is { IsAlive: true }:
                rectT.SizeDelta = rectT.SizeDelta with { Y = value };
                break;
            case Type.Color when graphic is { IsAlive: true }:
                var c = Math.Clamp(eased, 0f, 1f);
                graphic.Color = new RgbaColor(
                    fromColor.R + ((toColor.R - fromColor.R) * c),
                    fromColor.G + ((toColor.G - fromColor.G) * c),
                    fromColor.B + ((toColor.B - fromColor.B) * c),
                    fromColor.A + ((toColor.A - fromColor.A) * c));
                break;
            case Type.Alpha:
                if (canvasGroup is not { IsAlive: true })
                {
                    EngineWorld.Current?.Log.Error("Canvas Group Null: " + Owner.Name);
                    break;
                }

                canvasGroup.Alpha = value;
                break;
        }
    }

    /// <summary>
    /// Recovers the angle of a rotation purely around Z; X and Y are ignored. For a quarter turn Z
    /// and W are both about 0.7071, the arctangent is 45 degrees, and doubling gives 90. The result
    /// lies between -360 and 360, and the negated quaternion, though the same rotation, reads as
    /// -270.
    /// </summary>
    private static float ZDegrees(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
}
