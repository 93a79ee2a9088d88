/*
 * Runs the UI tween components in a simulated world. The constructor makes a canvas with one
 * rectangle; a test adds a target component and a tween to it, starts the tween and steps frames
 * until it should have ended. The Add helper hooks a shared counter to the completion event, which
 * tells a finished run from a killed, ignored or restarted one. Refused starts are checked through
 * the tween's state or the lines logged for its type.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Platform.Tweening;
using Wevra.GameEngine.UI;
using Wevra.GameEngine.UI.Layout;
using Wevra.Tests.Core.Platform;

namespace Wevra.Tests.UI.Tweens;

public class WTweenTests : EngineTest
{
    private readonly UICanvas _canvas;
    private readonly UIRectangle _rect;
    private int _completed;

    public WTweenTests()
    {
        _canvas = UiObjects.Canvas(1000, 800);
        // The fractional x makes rounding visible: a move that kept the fraction would not end
        // exactly on the canvas edge.
        _rect = UiObjects.Rect(_canvas, new Vector2(300.4f, 200), new Vector2(100, 50), "tweened");
    }

    [Fact]
    public void ASecondStartWhileRunning_IsLoggedAndIgnored_AndCompletionComesOnce()
    {
        var group = _rect.Owner.AddComponent<UICanvasGroup>();
        var tween = Add<WTweenAlpha>();
        tween.Alpha = 0.2f;

        tween.PlayTween();
        tween.PlayTween();
        RunFrames(5);

        // The second start leaves one log line and must not add a second completion.
        Assert.Equal(new[] { WTween.InProgressMessage }, LinesOf<WTweenAlpha>());
        Assert.Equal(1, _completed);
        Assert.Equal(0.2f, group.Alpha, 4);
        Assert.False(tween.IsTweening);
    }

    [Fact]
    public void ACompletionListener_CanStartTheTweenAgain()
    {
        _rect.Owner.AddComponent<UICanvasGroup>();
        var tween = Add<WTweenAlpha>();
        tween.OnComplete.AddListener(() =>
        {
            // Limits the test to one restart. Add registered its counter first, so the count is
            // already 1 when this listener first runs, and 2 after the second run.
            if (_completed == 1)
            {
                tween.PlayTween();
            }
        });

        tween.PlayTween();
        RunFrames(10);

        Assert.Equal(2, _completed);
        // No line here means the tween no longer counts as running by the time its listeners are
        // called.
        Assert.Empty(LinesOf<WTweenAlpha>());
    }

    [Fact]
    public void KillTween_StopsWhereItIs_WithoutCompleting()
    {
        var group = _rect.Owner.AddComponent<UICanvasGroup>();
        var tween = Add<WTweenAlpha>();
        // Linear easing over one second makes the value predictable: five frames bring alpha to
        // 0.5, and the ten frames after the kill must not move it.
        tween.TweenParams.EaseType = Ease.Linear;
        tween.TweenParams.Duration = 1f;

        tween.PlayTween();
        RunFrames(5);
        tween.KillTween();
        RunFrames(10);

        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(0, _completed);
        Assert.False(tween.IsTweening);
    }

    [Fact]
    public void ASizeTweenOfTheWidthOnly_KeepsTheHeight_AndSnaps()
    {
        var tween = Add<WTweenRectTransformSize>();
        (tween.Width, tween.TweenHeight) = (150.6f, false);

        tween.PlayTween();
        World.RunFrame(0.125f);
        // Looked at after a single step, since the width has to be whole during the run too, not
        // just at its end, where 150.6 becomes 151.
        Assert.Equal(MathF.Round(_rect.SizeDelta.X), _rect.SizeDelta.X);
        RunFrames(3);

        Assert.Equal(new Vector2(151, 50), _rect.SizeDelta);
    }

    [Fact]
    public void AMoveToTheRootCanvasLeftEdge_EndsOnIt_RoundedToWholeUnits()
    {
        var tween = Add<WTweenRectTransformMove>();
        tween.ContainerSelection = WTweenRectTransformMove.Selection.RootCanvas;
        // With the root canvas selected the tween finds its container itself, so none has to be
        // assigned.
        tween.Container = null;

        tween.PlayTween();
        RunFrames(4);

        Assert.Equal(0f, _rect.WorldCorners()[0].X);
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void AMoveWithoutContainer_LogsAnErrorAndStartsNothing()
    {
        // The default selection relies on an assigned container. None is given, so the start must
        // stop at the error.
        var tween = Add<WTweenRectTransformMove>();

        tween.PlayTween();

        Assert.False(tween.IsTweening);
        Assert.Equal(new[] { "The container rect transform is missing. Perhaps it was not assigned in the scene." }, LinesOf<WTweenRectTransformMove>());
    }

    [Fact]
    public void ALayoutTweenOfBothSizes_ReachesBoth_AndCompletesOnce()
    {
        var element = _rect.Owner.AddComponent<WLayoutElement>();
        var tween = Add<WTweenLayoutElement>();
        (tween.Width, tween.Height) = (80, 40);

        tween.PlayTween();
        RunFrames(4);

        Assert.Equal((80f, 40f), (element.minWidth, element.minHeight));
        // Width and height are both animated, yet listeners must hear of one completion, not one
        // for each value.
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void PlayOnEnable_StartsOnEachEnabling_UnlessOneRuns()
    {
        var graphic = _rect.Owner.AddComponent<UIImage>();
        var tween = _rect.Owner.AddComponent<WTweenColor>();
        tween.ColorComponentType = WTweenColor.ComponentType.Graphic;
        tween.Color = new RgbaColor(1, 0, 0, 1);
        tween.TweenParams.PlayOnEnable = true;
        tween.OnComplete.AddListener(() => _completed++);

        // The first toggle starts the tween. The second finds it still running, as disabling does
        // not stop it, and only logs the message.
        tween.Enabled = false;
        tween.Enabled = true;
        tween.Enabled = false;
        tween.Enabled = true;
        RunFrames(4);
        // Back to white, so that the red at the end proves the third toggle really ran the tween
        // again.
        graphic.Color = RgbaColor.White;
        tween.Enabled = false;
        tween.Enabled = true;
        RunFrames(4);

        Assert.Equal(2, _completed);
        Assert.Equal(new[] { WTween.InProgressMessage }, LinesOf<WTweenColor>());
        Assert.Equal(new RgbaColor(1, 0, 0, 1), graphic.Color);
    }

    [Fact]
    public void AColourTweenWithoutItsTarget_LogsAnError()
    {
        // No component type is chosen and the object has no canvas renderer, which is the target
        // looked for by default.
        Add<WTweenColor>().PlayTween();

        Assert.Equal(new[] { "No attached canvas renderer component was found." }, LinesOf<WTweenColor>());
    }

    [Fact]
    public void ScaleAndFontSizeTweens_ReachTheirEnds_KeepingAxesNotTweened()
    {
        var text = _rect.Owner.AddComponent<WText>();
        var size = Add<WTweenFontSize>();
        size.FontSize = 20;
        var scale = Add<WTweenTransformScale>();
        (scale.Scale, scale.TweenY) = (new Vector3(2, 3, 4), false);

        size.PlayTween();
        scale.PlayTween();
        RunFrames(4);

        Assert.Equal(20f, text.FontSize);
        // The y target of 3 is ignored because that axis is switched off, so it keeps its starting
        // 1.
        Assert.Equal(new Vector3(2, 1, 4), _rect.LocalScale);
    }

    [Fact]
    public void TweensWithoutTheirTargetComponent_StartNothing()
    {
        var alpha = Add<WTweenAlpha>();
        var size = Add<WTweenFontSize>();
        var layout = Add<WTweenLayoutElement>();

        // The object has no canvas group, text or layout element, so there is nothing to animate
        // and no tween may report that it is running.
        alpha.PlayTween();
        size.PlayTween();
        layout.PlayTween();

        Assert.False(alpha.IsTweening || size.IsTweening || layout.IsTweening);
    }

    /// <summary>
    /// Puts the tween on the shared rectangle and counts its completions. All tweens added in one
    /// test share the counter, which starts at zero because xUnit creates a new class instance for
    /// each test.
    /// </summary>
    private T Add<T>()
        where T : WTween, new()
    {
        var tween = _rect.Owner.AddComponent<T>();
        tween.OnComplete.AddListener(() => _completed++);
        return tween;
    }
}
