using System.Collections;
using System.Numerics;
using Platform.Engine.Rendering;

namespace Platform.Engine.UI;

public abstract partial class UIGraphic
{
    private RoutineHandle? _fade;

    /// <summary>
    /// Fades the canvas renderer's tint to the colour over the duration (game or unscaled time), the alpha only
    /// when asked; a duration of zero, or an inactive object, sets it at once.
    /// </summary>
    public void CrossFadeColor(RgbaColor targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, useRGB: true);

    public void CrossFadeColor(RgbaColor targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
    {
        if (!useRGB && !useAlpha)
        {
            return;
        }

        var renderer = CanvasRenderer;
        var start = renderer.Color;
        var target = new RgbaColor(
            useRGB ? targetColor.R : start.R,
            useRGB ? targetColor.G : start.G,
            useRGB ? targetColor.B : start.B,
            useAlpha ? targetColor.A : start.A);
        if (_fade is not null)
        {
            StopRoutine(_fade);
            _fade = null;
        }

        if (duration <= 0f || !Owner.ActiveInHierarchy)
        {
            renderer.Color = target;
            return;
        }

        _fade = StartRoutine(Fade(renderer, start, target, duration, ignoreTimeScale));
    }

    /// <summary>Fades only the tint's alpha.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new RgbaColor(1f, 1f, 1f, alpha), duration, ignoreTimeScale, useAlpha: true, useRGB: false);

    /// <summary>
    /// Whether a pointer at the screen point may hit this graphic: false when it is not active, an enabled canvas
    /// group on its object or above (up to one that ignores its parents) lets touches through, or a raycast
    /// filter on its object or above refuses the point.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActive())
        {
            return false;
        }

        var groupsCount = true;
        for (var obj = Owner; obj is not null; obj = obj.Parent)
        {
            foreach (var group in obj.GetComponents<UICanvasGroup>())
            {
                if (!groupsCount || !group.Enabled)
                {
                    continue;
                }

                if (!group.BlocksRaycasts)
                {
                    return false;
                }

                if (group.IgnoreParentGroups)
                {
                    groupsCount = false;
                }
            }

            foreach (var filter in obj.GetComponents<IUIRaycastFilter>())
            {
                if (filter is EngineComponent { Enabled: false })
                {
                    continue;
                }

                if (!filter.IsRaycastLocationValid(screenPoint, eventCamera))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private IEnumerator Fade(UICanvasRenderer renderer, RgbaColor start, RgbaColor target, float duration, bool unscaled)
    {
        var clock = Owner.World.Clock;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            renderer.Color = RgbaColor.Lerp(start, target, elapsed / duration);
            yield return null;
            elapsed += unscaled ? clock.UnscaledDeltaTime : clock.DeltaTime;
        }

        renderer.Color = target;
        _fade = null;
    }
}
