/*
 * Tests the tween component that moves, scales, turns, fades or tints an object over time. A
 * factory method such as PositionX returns the component set up with from, to and duration; the
 * test may then change style, delay or loop, and has to do so before Play. Progress comes from
 * stepped frames of 0.1 s, so ten frames make a duration of 1 s. When a tween that does not loop
 * ends, it reports its object and removes itself, which is why several tests check IsAlive or look
 * for the component afterwards.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Animation;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Tavrel.UI.Components;

namespace Tavrel.Tests.UI;

public class UIAnimationTests : UIWorldTest
{
    [Fact]
    public void DurationZero_AppliesTheEndValueOnTheFirstFrame_FinishesAndIsRemoved()
    {
        var rect = Rect("box");
        var finished = new List<EngineObject>();
        var animation = UIAnimation.PositionX(rect, 10f, 50f, 0f);
        animation.OnAnimationFinished = finished.Add;
        animation.Play();
        // Even with no duration the end value is written by a frame, so one step is needed.
        Step(1);

        Assert.Equal(50f, rect.AnchoredPosition.X);
        Assert.Equal(new[] { rect.Owner }, finished);
        Assert.False(animation.IsAlive);
    }

    [Fact]
    public void Linear_ReachesHalfWayAtHalfTheDuration_AndEndsOnTheTarget()
    {
        var rect = Rect("box");
        UIAnimation.Width(rect, 100f, 200f, 1f).Play();
        // Five frames are 0.5 s of 1 s: 100 + (200 - 100) * 0.5 = 150. The six that follow pass
        // the end, where the target has to be hit exactly and not overshot.
        Step(5);
        Assert.Equal(150f, rect.SizeDelta.X, 3);
        Step(6);
        Assert.Equal(200f, rect.SizeDelta.X);
        Assert.Empty(rect.Owner.GetComponents<UIAnimation>());
    }

    [Fact]
    public void Reverse_PlaysForwardAndBackForever_NeverFinishing()
    {
        var rect = Rect("box");
        var animation = UIAnimation.PositionY(rect, 0f, 10f, 0.5f);
        // A leg lasts 0.5 s, or five frames, in either direction, so the value is 10 after five
        // frames and 0 after ten. The 40 frames after that are eight more legs without a finish
        // call.
        animation.loopType = UIAnimation.LoopType.Reverse;
        var finished = 0;
        animation.OnAnimationFinished = _ => finished++;
        animation.Play();

        Step(5);
        Assert.Equal(10f, rect.AnchoredPosition.Y, 3);
        Step(5);
        Assert.Equal(0f, rect.AnchoredPosition.Y, 3);
        Step(40);
        Assert.Equal(0, finished);
        Assert.True(animation.IsAlive);
        Assert.True(animation.IsPlaying);
    }

    [Fact]
    public void StartDelay_WithStartOnFirstFrame_ShowsTheStartAtOnce_AndMovesAfterTheDelay()
    {
        var rect = Rect("box");
        var animation = UIAnimation.PositionX(rect, 20f, 40f, 1f);
        animation.startDelay = 0.5f;
        animation.startOnFirstFrame = true;
        animation.Play();
        // No frame has run yet: startOnFirstFrame makes Play itself write the start value. Without
        // a frame the delay has not begun to count.
        Assert.Equal(20f, rect.AnchoredPosition.X);

        Step(4);
        Assert.Equal(20f, rect.AnchoredPosition.X);
        // The tween does not count as playing during its delay. Four frames are 0.4 s of the 0.5 s
        // wait, and the next three bring it to 0.7 s.
        Assert.False(animation.IsPlaying);
        Step(3);
        Assert.True(animation.IsPlaying);
        Assert.True(rect.AnchoredPosition.X > 20f);
    }

    [Fact]
    public void TwoAlphaFactoryCalls_ShareOneComponent_TheSecondsValuesWin()
    {
        var obj = new EngineObject("fading");
        var first = UIAnimation.Alpha(obj, 0f, 1f, 2f);
        // The factory reuses the Alpha animation already on the object instead of adding a second
        // one that would write the same value.
        var second = UIAnimation.Alpha(obj, 0.5f, 0.25f, 3f);

        Assert.Same(first, second);
        Assert.Equal((0.5f, 0.25f, 3f), (second.fromValue, second.toValue, second.duration));
        Assert.Single(obj.GetComponents<UIAnimation>());
    }

    [Fact]
    public void Alpha_OnAnObjectWithoutCanvasGroup_AddsOneThatLetsTouchesThrough_AndRemovesItWithTheAnimation()
    {
        var obj = new EngineObject("fading");
        var animation = UIAnimation.Alpha(obj, 0f, 1f, 0.2f);
        animation.Play();
        var group = obj.GetComponent<UICanvasGroup>();
        Assert.NotNull(group);
        Assert.False(group!.BlocksRaycasts);

        Step(3);
        // The group was added for the fade and is removed with it, but the reference taken earlier
        // still shows the last alpha written.
        Assert.Equal(1f, group.Alpha);
        Assert.Null(obj.GetComponent<UICanvasGroup>());
        Assert.False(animation.IsAlive);
    }

    [Fact]
    public void PositionX_WithoutARectangle_LogsTheCheckErrorAndDoesNotPlay()
    {
        var obj = new EngineObject("plain");
        var animation = UIAnimation.CreateAnimation(UIAnimation.Type.PositionX, obj, false, 0f, 1f, 1f);
        animation.Play();

        Assert.False(animation.IsPlaying);
        // The error has to name the animation type, the object and the missing component, so that
        // it can be traced from the log alone.
        var error = Assert.Single(EngineErrors);
        Assert.Contains("PositionX", error);
        Assert.Contains("plain", error);
        Assert.Contains("UI rectangle", error);
    }

    [Fact]
    public void Custom_FollowsTheCurveAndOvershoots_WhileColourIsClamped()
    {
        var rect = Rect("box");
        // The curve ends at 2 instead of 1. The scale follows it past its target, 1 + (2 - 1) * 2
        // = 3, while red would come to 1 + (0 - 1) * 2 = -1 and is held at 0.
        var overshoot = AnimationCurve.Linear(0f, 0f, 1f, 2f);
        var move = UIAnimation.ScaleX(rect, 1f, 2f, 1f);
        move.style = UIAnimation.Style.Custom;
        move.animationCurve = overshoot;
        move.Play();
        var image = rect.Owner.AddComponent<UIImage>();
        var tint = UIAnimation.Color(image, RgbaColor.White, new RgbaColor(0f, 0f, 0f, 1f), 1f);
        tint.style = UIAnimation.Style.Custom;
        tint.animationCurve = overshoot;
        tint.Play();

        Step(10);
        Assert.Equal(3f, rect.LocalScale.X, 3);
        Assert.Equal(0f, image.Color.R, 3);
    }

    /// <summary>
    /// Both easings are cubic: half way, ease in gives 0.5^3 = 0.125 and ease out 1 - 0.5^3 =
    /// 0.875, that is 12.5 and 87.5 degrees of 100.
    /// </summary>
    [Theory]
    [InlineData(UIAnimation.Style.EaseIn, 0.125f)]
    [InlineData(UIAnimation.Style.EaseOut, 0.875f)]
    public void EaseStyles_UseTheGamesEasing(UIAnimation.Style style, float atHalf)
    {
        var rect = Rect("box");
        var animation = UIAnimation.RotationZ(rect, 0f, 100f, 1f);
        animation.style = style;
        animation.Play();
        Step(5);

        // For a turn about Z alone, the quaternion's Z and W are the sine and cosine of half the
        // angle, hence the doubled arctangent.
        var degrees = 2f * MathF.Atan2(rect.LocalRotation.Z, rect.LocalRotation.W) * 180f / MathF.PI;
        Assert.Equal(100f * atHalf, degrees, 2);
    }

    [Fact]
    public void ById_PlaysAndStopsOnlyThatGroup()
    {
        var rect = Rect("box");
        var a = UIAnimation.PositionX(rect, 0f, 1f, 5f);
        a.id = "intro";
        var b = UIAnimation.PositionY(rect, 0f, 1f, 5f);
        b.id = "other";

        UIAnimation.PlayAllById(rect.Owner, "intro");
        Assert.Equal((true, false), (a.IsPlaying, b.IsPlaying));
        UIAnimation.StopAllById(rect.Owner, "intro");
        Assert.False(a.IsPlaying);
        Assert.Same(b, UIAnimation.GetAnimation(rect.Owner, UIAnimation.Type.PositionY));
    }

    [Fact]
    public void PlayOnStart_PlaysWhenTheEngineStartsIt_FromTheCurrentValue()
    {
        var rect = Rect("box");
        rect.AnchoredPosition = new Vector2(5f, 0f);
        var animation = rect.Owner.AddComponent<UIAnimation>();
        animation.type = UIAnimation.Type.PositionX;
        // The start is read from the rectangle, so no fromValue is set: half way from 5 to 15 is
        // 10. Nothing calls Play here; the engine's start does.
        animation.useCurrentFrom = true;
        animation.toValue = 15f;
        animation.duration = 1f;
        animation.playOnStart = true;

        Step(5);
        Assert.Equal(10f, rect.AnchoredPosition.X, 2);
    }

    [Fact]
    public void Alpha_WhoseCanvasGroupWentAway_LogsAndWritesNothing()
    {
        var obj = new EngineObject("fading");
        var group = obj.AddComponent<UICanvasGroup>();
        UIAnimation.Alpha(obj, 0f, 1f, 1f).Play();
        // The group is destroyed while the fade is running, so the next frames find nothing to
        // write to and log an error with the object's name.
        EngineObject.Destroy(group);
        Step(2);

        Assert.Contains("Canvas Group Null: fading", EngineErrors);
    }
}
