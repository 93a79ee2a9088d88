/*
 * Tests a slider's value, its limits and the way it moves its fill and handle. The constructor
 * builds a slider from 0 to 1 that starts at 0, and _values logs each announced change, so tests
 * clear it once their starting value is set. Pointer tests rest on the geometry: the track runs
 * from x = 100 to 300, so a point x stands for (x - 100) / 200 from the left. Assertions after a
 * drag also depend on whether a frame has run.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Platform.Text;
using Wevra.GameEngine.UI;
using Wevra.Tests.Core.Platform;
using static Wevra.GameEngine.UI.WSelectable.SelectionState;

namespace Wevra.Tests.UI.Widgets;

public class WSliderTests : EngineTest
{
    private readonly List<float> _values = new();
    private readonly WSlider _slider;
    private readonly UIRectangle _fill;
    private readonly UIRectangle _handle;

    /// <summary>A 200 x 20 slider at (100, 100): a fill in a stretched fill area, a 20-wide handle in a stretched handle area.</summary>
    public WSliderTests()
    {
        var canvas = UiObjects.Canvas();
        new EngineObject("EventSystem").AddComponent<UIEventSystem>();
        var rect = UiObjects.Rect(canvas, new Vector2(100, 100), new Vector2(200, 20), "slider");
        rect.Owner.AddComponent<WImage>();
        _fill = UiObjects.Stretched(UiObjects.Stretched(rect.Owner, "fillArea").Owner, "fill");
        _fill.Owner.AddComponent<WImage>();
        _handle = UiObjects.Stretched(UiObjects.Stretched(rect.Owner, "handleArea").Owner, "handle");
        // The handle's anchors meet in one point along the track, so this size delta alone gives
        // it its width of 20.
        _handle.SizeDelta = new Vector2(20, 0);
        _handle.Owner.AddComponent<WImage>();
        _slider = rect.Owner.AddComponent<WSlider>();
        _slider.fillRect = _fill;
        _slider.handleRect = _handle;
        // Attached after the rectangles are assigned, so anything announced by that set-up is not
        // logged.
        _slider.onValueChanged.AddListener(_values.Add);
    }

    [Fact]
    public void EqualLimits_GiveANormalizedValueOfZero_AndSettingItGivesTheMinimum()
    {
        // Both limits are now 0. Normalizing would divide by a range of zero, so the result is
        // fixed at 0 instead.
        _slider.maxValue = 0;
        _slider.normalizedValue = 0.7f;

        Assert.Equal(0, _slider.normalizedValue);
        Assert.Equal(0, _slider.value);
    }

    /// <summary>
    /// The first two rows test rounding, where 2.5 goes down to 2 and 3.5 up to 4; the last two
    /// test clamping to 0 and 10.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-3f, 0f)]
    [InlineData(12f, 10f)]
    public void WholeNumbers_RoundHalvesToEven_WithinTheLimits(float set, float expected)
    {
        _slider.maxValue = 10;
        _slider.wholeNumbers = true;

        _slider.value = set;

        Assert.Equal(expected, _slider.value);
        Assert.Equal(1f, _slider.stepSize);
    }

    [Fact]
    public void TheSameValueTwice_IsAnnouncedAndWrittenOnce()
    {
        var text = UiObjects.Rect(UiObjects.Canvas(), Vector2.Zero, Vector2.One, "label").Owner.AddComponent<WText>();
        // The font holds the characters that a value such as 0.25 is written with.
        text.FontAsset = new TextFontAsset("digits", "0123456789.");
        var writes = 0;
        text.OnTextChanged += () => writes++;
        _slider.text = text;
        // Assigning the label does not write to it; the first write comes with the first change of
        // value.
        Assert.Equal(0, writes);

        _slider.value = 0.25f;
        _slider.value = 0.25f;

        Assert.Equal(new[] { 0.25f }, _values);
        Assert.Equal(1, writes);
        Assert.Equal("0.25", text.text);
    }

    [Fact]
    public void RaisingTheMinimumAboveTheValue_ClampsAndAnnounces()
    {
        _slider.value = 0.2f;
        _values.Clear();

        // The value 0.2 now lies below the minimum, so it moves up to 0.5 and is announced like
        // any other change.
        _slider.minValue = 0.5f;

        Assert.Equal(0.5f, _slider.value);
        Assert.Equal(new[] { 0.5f }, _values);
    }

    [Fact]
    public void NotANumber_IsIgnored_ByTheValueAndTheLimits()
    {
        _slider.value = 0.5f;
        _values.Clear();

        // NaN is not equal even to itself, so a check for an unchanged value would let it through
        // each time. Setting it twice shows that it is dropped before that matters.
        _slider.Set(float.NaN);
        _slider.Set(float.NaN);
        _slider.normalizedValue = float.NaN;
        _slider.minValue = float.NaN;
        _slider.maxValue = float.NaN;

        Assert.Empty(_values);
        Assert.Equal(0.5f, _slider.value);
        Assert.Equal((0f, 1f), (_slider.minValue, _slider.maxValue));
        // The fill still stands at 0.5, so no NaN has reached the layout either.
        Assert.Equal(new Vector2(0.5f, 1), _fill.AnchorMax);
    }

    [Fact]
    public void AnAnimationThatMovedTheFill_IsReadBack_AndAnnounced()
    {
        _slider.value = 0.25f;
        _values.Clear();
        var animator = _slider.Owner.AddComponent<Platform.Engine.Animation.Animator>();

        animator.ApplyAnimationProperties();
        // The fill still matches the value, so there is nothing to announce.
        Assert.Empty(_values);
        // Stands in for an animation that moved the fill. The stored value wins: 0.25, not 0.6, is
        // announced, and the anchor goes back to 0.25.
        _fill.AnchorMax = new Vector2(0.6f, 1);
        animator.ApplyAnimationProperties();

        Assert.Equal(new[] { 0.25f }, _values);
        Assert.Equal(new Vector2(0.25f, 1), _fill.AnchorMax);
    }

    [Fact]
    public void TheValue_DrivesTheFillAndHandleAnchors_AlongTheDirection()
    {
        _slider.value = 0.25f;
        Assert.Equal((Vector2.Zero, new Vector2(0.25f, 1)), (_fill.AnchorMin, _fill.AnchorMax));
        // Both handle anchors share x = 0.25, so the handle is centred on the value, while the
        // fill stretches from 0 up to it.
        Assert.Equal((new Vector2(0.25f, 0), new Vector2(0.25f, 1)), (_handle.AnchorMin, _handle.AnchorMax));

        // The vertical axis counted from the top turns 0.25 into 1 - 0.25 = 0.75, so the fill
        // covers 0.75 to 1.
        _slider.direction = WSlider.Direction.TopToBottom;
        Assert.Equal((new Vector2(0, 0.75f), Vector2.One), (_fill.AnchorMin, _fill.AnchorMax));
        Assert.Equal(new Vector2(0, 0.75f), _handle.AnchorMin);
        Assert.Equal(DrivenTransformProperties.Anchors, _slider.Tracker.DrivenOn(_fill));
    }

    [Fact]
    public void AFilledImage_KeepsFullAnchors_AndShowsTheValueAsItsFillAmount()
    {
        var image = _fill.Owner.GetComponent<WImage>()!;
        image.type = WImage.Type.Filled;
        // Cleared and assigned again so that the slider takes up the fill with its image now of
        // the Filled type.
        _slider.fillRect = null;
        _slider.fillRect = _fill;

        _slider.value = 0.4f;

        Assert.Equal(0.4f, image.fillAmount);
        Assert.Equal((Vector2.Zero, Vector2.One), (_fill.AnchorMin, _fill.AnchorMax));
    }

    [Fact]
    public void APressOnTheTrack_JumpsToThePressPoint()
    {
        // The handle sits at value 0 and covers x = 90 to 110, so this press meets the track: (250
        // - 100) / 200 = 0.75.
        UIPointerEvents.Press(new Vector2(250, 110));

        Assert.Equal(0.75f, _slider.value, 4);
        Assert.True(_slider.IsSliding);
        UIPointerEvents.Release(new Vector2(250, 110));
        Assert.False(_slider.IsSliding);
    }

    [Fact]
    public void APressOnTheHandle_KeepsTheValue_AndDragsRelativeToTheGrabPoint()
    {
        _slider.value = 0.5f;
        _values.Clear();
        var ups = 0;
        _slider.OnPointerUpEvent.AddListener(() => ups++);

        // At 0.5 the handle is centred on x = 200, so the grab is 5 to the right of its centre.
        // That offset is kept: dragging to 255 puts the centre at 250, which is 0.75 and not
        // 0.775.
        UIPointerEvents.Press(new Vector2(205, 110));
        Assert.Empty(_values);
        UIPointerEvents.Drag(new Vector2(255, 110));
        Assert.Equal(0.75f, _slider.value, 4);
        World.RunFrame(Frame);
        // The move of 50 has cancelled the click, which is why no up event follows, but the slide
        // goes on until the release.
        Assert.Equal(Normal, _slider.currentSelectionState);
        Assert.True(_slider.IsSliding);
        UIPointerEvents.Release(new Vector2(255, 110));

        Assert.Equal(0, ups);
        Assert.False(_slider.IsSliding);
    }

    /// <summary>
    /// From the right edge, x = 250 is 50 of 200 along, or 0.25. The drag to 150 mirrors the press
    /// about the middle, hence 1 - expected.
    /// </summary>
    [Theory]
    [InlineData(WSlider.Direction.LeftToRight, 0.75f)]
    [InlineData(WSlider.Direction.RightToLeft, 0.25f)]
    public void APressOnTheTrack_CountsFromTheDirectionsStartEdge(WSlider.Direction direction, float expected)
    {
        _slider.direction = direction;

        UIPointerEvents.Press(new Vector2(250, 110));
        Assert.Equal(expected, _slider.value, 4);
        UIPointerEvents.Drag(new Vector2(150, 110));

        Assert.Equal(1 - expected, _slider.value, 4);
    }

    [Fact]
    public void ADragStarts_WithTheFirstMove()
    {
        UIPointerEvents.Press(new Vector2(150, 110));
        // A move of 2 is far below the drag threshold, yet the value follows at once: (152 - 100)
        // / 200 = 0.26.
        UIPointerEvents.Drag(new Vector2(152, 110));

        Assert.Equal(0.26f, _slider.value, 4);
    }

    [Fact]
    public void ANonInteractableSlider_IgnoresPresses()
    {
        _slider.interactable = false;

        UIPointerEvents.Press(new Vector2(250, 110));

        Assert.Equal(0, _slider.value);
        Assert.False(_slider.IsSliding);
    }

    [Fact]
    public void SetDirection_WithRectLayouts_FlipsTheSlidersOwnRectangle()
    {
        var rect = _slider.Owner.GetComponent<UIRectangle>()!;

        // Passing true swaps width and height along with the axis, so 200 x 20 becomes 20 x 200.
        _slider.SetDirection(WSlider.Direction.BottomToTop, true);

        Assert.Equal(new Vector2(20, 200), rect.SizeDelta);
        Assert.Equal(WSlider.Axis.Vertical, _slider.axis);
    }
}
