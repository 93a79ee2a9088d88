/*
 * Checks position tweens and easing curves against a world whose clock the tests advance by hand.
 * A tween is created on a rectangle, RunFrame moves it on by the given seconds, and the test
 * compares positions, running state and completion count. The world must exist before objects and
 * tweens are made.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Platform.Tests.Engine;
using Platform.Tweening;

namespace Platform.Tests.Tweening;

public class TweenTests : EngineTest
{
    private static UIRectangle Box(Vector2 at)
    {
        var rect = new EngineObject("box").AddComponent<UIRectangle>();
        rect.AnchoredPosition = at;
        return rect;
    }

    [Fact]
    public void MoveY_StepsByTheFrameClock_LandsOnTheTarget_AndCompletesOnce()
    {
        using var world = CreateWorld();
        // X starts at 5 rather than 0 to show that MoveY leaves it untouched.
        var rect = Box(new Vector2(5f, 0f));
        var completed = 0;
        var tween = Tween.MoveY(rect, 100f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);

        world.RunFrame(0.5f);
        Assert.Equal(new Vector3(5f, 50f, 0f), rect.WorldPosition);
        Assert.True(tween.IsRunning && Tween.IsTweening(rect));
        world.RunFrame(0.5f);
        // One frame beyond the end: the position must stay at 100 and the callback must not run
        // again.
        world.RunFrame(0.5f);

        Assert.Equal(new Vector3(5f, 100f, 0f), rect.WorldPosition);
        Assert.Equal(1, completed);
        Assert.False(tween.IsRunning || Tween.IsTweening(rect));
    }

    [Fact]
    public void Delay_HoldsTheStart_AndKillStopsWithoutCompleting()
    {
        using var world = CreateWorld();
        var rect = Box(Vector2.Zero);
        var completed = 0;
        var tween = Tween.MoveX(rect, 10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear).OnComplete(() => completed++);

        world.RunFrame(0.25f);
        // The two quarter-second frames use up the 0.5 s delay exactly, so X is still 0. The next
        // half second is half of the 1 s tween, giving 5.
        world.RunFrame(0.25f);
        Assert.Equal(0f, rect.WorldPosition.X);
        world.RunFrame(0.5f);
        Assert.Equal(5f, rect.WorldPosition.X, 4);
        // Kill returns how many tweens it stopped. The full second that follows would otherwise
        // have carried X to 10.
        Assert.Equal(1, Tween.Kill(rect));
        world.RunFrame(1f);

        Assert.Equal(5f, rect.WorldPosition.X, 4);
        Assert.Equal(0, completed);
        Assert.False(tween.IsRunning);
    }

    [Theory]
    [InlineData(Ease.OutBack, true)]
    [InlineData(Ease.InBack, false)]
    public void BackEases_OvershootAtTheEnd_OrPullBackAtTheStart(Ease ease, bool overshootsEnd)
    {
        // Eleven samples from 0 to 1 in tenths; the overshoot shows between the ends, which stay
        // at 0 and 1.
        var values = Enumerable.Range(0, 11).Select(i => EaseCurves.Evaluate(ease, i / 10f)).ToArray();
        Assert.Equal(0f, values[0], 4);
        Assert.Equal(1f, values[10], 4);
        Assert.Equal(overshootsEnd, values.Max() > 1f);
        Assert.Equal(!overshootsEnd, values.Min() < 0f);
    }

    [Fact]
    public void Move_UnderAParent_MovesInWorldSpace()
    {
        using var world = CreateWorld();
        var parent = Box(new Vector2(100f, 100f));
        var child = new EngineObject("child");
        child.SetParent(parent.Owner);
        var rect = child.AddComponent<UIRectangle>();
        // A zero duration lands on the first frame. The target is in world space, so the anchored
        // position becomes (300, 50) minus the parent's (100, 100), which is (200, -50).
        Tween.Move(rect, new Vector3(300f, 50f, 0f), 0f);
        world.RunFrame(0.1f);

        Assert.Equal(new Vector3(300f, 50f, 0f), rect.WorldPosition);
        Assert.Equal(new Vector2(200f, -50f), rect.AnchoredPosition);
    }
}
