using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Engine;
using Platform.Engine.UI;

namespace Platform.Tweening;

/// <summary>
/// The tweening library as the game uses it: moves of a UI rectangle's world position (x, y or all three) over a
/// duration with an ease, a delay and a completion callback. The current world steps them in its per-frame
/// callbacks, on a hidden object kept across scenes. Main thread only.
/// </summary>
public static class Tween
{
    private static readonly ConditionalWeakTable<EngineWorld, TweenRunner> Runners = new();

    public static Tweener Move(UIRectangle target, Vector3 worldPosition, float duration) =>
        Start(new Tweener(target, worldPosition, duration, true, true, true));

    public static Tweener MoveX(UIRectangle target, float worldX, float duration) =>
        Start(new Tweener(target, new Vector3(worldX, 0f, 0f), duration, true, false, false));

    public static Tweener MoveY(UIRectangle target, float worldY, float duration) =>
        Start(new Tweener(target, new Vector3(0f, worldY, 0f), duration, false, true, false));

    /// <summary>Whether a move of the target is running.</summary>
    public static bool IsTweening(UIRectangle target) => Runner().Running.Any(t => t.IsRunning && ReferenceEquals(t.Target, target));

    /// <summary>Kills every move of the target without completing it; returns how many.</summary>
    public static int Kill(UIRectangle target)
    {
        var killed = 0;
        foreach (var tween in Runner().Running.Where(t => t.IsRunning && ReferenceEquals(t.Target, target)))
        {
            tween.Kill();
            killed++;
        }

        return killed;
    }

    private static Tweener Start(Tweener tween)
    {
        ArgumentNullException.ThrowIfNull(tween.Target);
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
