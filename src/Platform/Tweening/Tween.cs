using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Engine;
using Platform.Engine.UI;

namespace Platform.Tweening;

/// <summary>
/// The tweening library: moves of a UI rectangle's world position, and tweens of its size delta and local scale,
/// of a canvas group's alpha, and of any float or colour through accessors, over a duration with an ease, a delay
/// and a completion callback. The current world steps them in its per-frame callbacks, on a hidden object kept
/// across scenes. Main thread only.
/// </summary>
public static partial class Tween
{
    private static readonly ConditionalWeakTable<EngineWorld, TweenRunner> Runners = new();

    public static Tweener Move(UIRectangle target, Vector3 worldPosition, float duration) =>
        Vector(Require(target), () => target.WorldPosition, target.SetWorldPosition, worldPosition, duration, snapping: false);

    public static Tweener MoveX(UIRectangle target, float worldX, float duration, bool snapping = false) =>
        Scalar(Require(target), () => target.WorldPosition.X, x => target.SetWorldPosition(target.WorldPosition with { X = x }), worldX, duration, snapping);

    public static Tweener MoveY(UIRectangle target, float worldY, float duration, bool snapping = false) =>
        Scalar(Require(target), () => target.WorldPosition.Y, y => target.SetWorldPosition(target.WorldPosition with { Y = y }), worldY, duration, snapping);

    /// <summary>Whether a tween of the target is running.</summary>
    public static bool IsTweening(object target) => Runner().Running.Any(t => t.IsRunning && ReferenceEquals(t.Target, target));

    /// <summary>Kills every tween of the target without completing it; returns how many.</summary>
    public static int Kill(object target)
    {
        var killed = 0;
        foreach (var tween in Runner().Running.Where(t => t.IsRunning && ReferenceEquals(t.Target, target)))
        {
            tween.Kill();
            killed++;
        }

        return killed;
    }

    private static T Require<T>(T target)
        where T : class => target ?? throw new ArgumentNullException(nameof(target));

    private static Tweener Start(Tweener tween)
    {
        Runner().Running.Add(tween);
        return tween;
    }

    private static TweenRunner Runner()
    {
        var world = EngineWorld.RequireCurrent();
        if (Runners.TryGetValue(world, out var runner) && runner.IsAlive)
        {
            return runner;
        }

        var host = new EngineObject("Tweens") { HideFlags = HideFlags.HideAndDontSave };
        host.KeepAcrossScenes();
        runner = host.AddComponent<TweenRunner>();
        Runners.AddOrUpdate(world, runner);
        return runner;
    }
}
