/*
 * Checks tweens of values other than plain positions: accessor pairs, size, scale and alpha, along
 * with snapping, killing by target and the easing table. Frame tests use linear easing so that the
 * expected value is start plus elapsed fraction times distance. The ease tests call EaseCurves
 * directly and need no world.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Platform.Tests.Engine;
using Platform.Tweening;

namespace Platform.Tests.Tweening;

public class TweenValueTests : EngineTest
{
    [Fact]
    public void AccessorTweens_OfAFloatAndAColour_StepAndLand()
    {
        using var world = CreateWorld();
        var value = 0f;
        var color = RgbaColor.Black;
        // The tween reads and writes the captured local through the two lambdas, so the asserts
        // can look at the variable itself.
        Tween.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear);
        Tween.To(() => color, c => color = c, RgbaColor.White, 1f).SetEase(Ease.Linear);

        world.RunFrame(0.5f);
        Assert.Equal(5f, value, 4);
        Assert.Equal(0.5f, color.G, 4);
        world.RunFrame(0.5f);

        Assert.Equal((10f, RgbaColor.White), (value, color));
    }

    [Fact]
    public void SnappedSizeAndMoves_RoundEveryStep_ScaleAndFadeDoNot()
    {
        using var world = CreateWorld();
        var rect = new EngineObject("box").AddComponent<UIRectangle>();
        rect.SizeDelta = Vector2.Zero;
        var group = rect.Owner.AddComponent<UICanvasGroup>();
        Tween.SizeDelta(rect, new Vector2(10.6f, 3f), 1f, snapping: true).SetEase(Ease.Linear);
        Tween.MoveX(rect, 7.7f, 1f, snapping: true).SetEase(Ease.Linear);
        Tween.Scale(rect, new Vector3(2f, 2f, 2f), 1f).SetEase(Ease.Linear);
        Tween.Fade(group, 0f, 1f).SetEase(Ease.Linear);

        // A quarter of the way, the size is (2.65, 0.75), snapped to (3, 1), and X is 1.925,
        // snapped to 2. Scale goes from 1 to 2 and alpha from 1 to 0, giving 1.25 and 0.75
        // unrounded.
        world.RunFrame(0.25f);
        Assert.Equal(new Vector2(3f, 1f), rect.SizeDelta);
        Assert.Equal(2f, rect.WorldPosition.X);
        Assert.Equal(1.25f, rect.LocalScale.X, 4);
        Assert.Equal(0.75f, group.Alpha, 4);
        world.RunFrame(1f);

        // Snapping applies to the final value too: 10.6 ends as 11 and 7.7 as 8, not on the exact
        // target.
        Assert.Equal((new Vector2(11f, 3f), 8f), (rect.SizeDelta, rect.WorldPosition.X));
        Assert.True(Tween.IsTweening(rect) is false && Tween.IsTweening(group) is false);
    }

    [Fact]
    public void KillingByTarget_StopsOnlyThatTargetsTweens()
    {
        using var world = CreateWorld();
        var rect = new EngineObject("box").AddComponent<UIRectangle>();
        // Both components sit on one object, so this shows that tweens are matched by the
        // component passed in, not by its owner.
        var group = rect.Owner.AddComponent<UICanvasGroup>();
        Tween.Fade(group, 0f, 1f);
        Tween.Scale(rect, Vector3.Zero, 1f);

        Assert.Equal(1, Tween.Kill(group));
        Assert.True(Tween.IsTweening(rect));
        Assert.False(Tween.IsTweening(group));
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEase_StartsAtZero_AndEndsAtOne(Ease ease)
    {
        // Holds for the special members as well, Unset and InternalCustom included, because
        // AllEases lists the whole enum.
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 3);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 3);
    }

    /// <summary>
    /// At 0.5, InQuad gives 0.5 squared, 0.25, and OutQuad mirrors it, 1 - 0.25 = 0.75. Unset
    /// shares OutQuad's value.
    /// </summary>
    [Theory]
    [InlineData(Ease.Unset, 0.75f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    public void EasesByNumber_GiveTheirHalfwayValue(Ease ease, float halfway) =>
        Assert.Equal(halfway, EaseCurves.Evaluate(ease, 0.5f), 4);

    /// <summary>
    /// Stored scenes refer to eases by number, so reordering or inserting members would change
    /// which curve they get.
    /// </summary>
    [Fact]
    public void EaseNumbers_AreThoseSceneDataStores() =>
        Assert.Equal((1, 6, 27, 31, 35, 37), ((int)Ease.Linear, (int)Ease.OutQuad, (int)Ease.OutBack, (int)Ease.InOutBounce, (int)Ease.InOutFlash, (int)Ease.InternalCustom));

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Reads the enum itself, so a newly added ease is tested without editing this list.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            data.Add(ease);
        }

        return data;
    }
}
