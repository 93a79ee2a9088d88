/*
 * Exercises how screens open, close and swipe, how the canvas root picks a canvas by layer, and
 * how the view manager builds a view from a template. NewScreen makes a screen that fills its
 * canvas and gives the show and hide transitions the same settings; a test then starts a
 * transition and steps frames of 0.1 s to watch it. Asserts made before a Step cover what happens
 * inside the call itself, and those after it cover what needs frames to pass. Some tests step on
 * after the callback has run, to catch a second call.
 */
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.UI.Components;
using Tavrel.UI.Views;

namespace Tavrel.Tests.UI;

public class ScreenTests : UIWorldTest
{
    private Screen NewScreen(bool animate, Screen.TransitionInfo.Type type = Screen.TransitionInfo.Type.Fade, float duration = 0.5f)
    {
        var canvas = Rect("Canvas", width: 1080f, height: 1920f);
        var rect = Rect("Screen", canvas.Owner);
        // Anchors spanning the whole parent with a zero SizeDelta make the screen as large as the
        // canvas. Its width is then 1080, which is the offset the swipe rows expect.
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        var screen = rect.Owner.AddComponent<Screen>();
        foreach (var info in new[] { screen.showTransition, screen.hideTransition })
        {
            info.animate = animate;
            info.animationType = type;
            info.animationDuration = duration;
        }

        return screen;
    }

    [Fact]
    public void NonAnimatedHide_MakesTheScreenInactiveAndRunsTheCallbackAtOnce()
    {
        var screen = NewScreen(animate: false);
        var closed = 0;
        var transitions = 0;
        // The transition's own event is counted apart from the callback given to Close, since a
        // hide without animation has to raise both.
        screen.hideTransition.onTransition.AddListener(() => transitions++);

        screen.Close(() => closed++, back: false, immediate: false);

        Assert.False(screen.Owner.ActiveSelf);
        Assert.Equal((1, 1), (closed, transitions));
        Assert.Equal((0f, false, false), (screen.CG.Alpha, screen.CG.Interactable, screen.CG.BlocksRaycasts));
    }

    /// <summary>
    /// A duration of zero still takes one frame: the callback has not run when Hide returns, and
    /// runs in the first step. With 0.5 s it takes five frames of 0.1 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 5)]
    public void AnimatedFadeHide_RunsTheCallbackOnce_WhenTheScreenIsHidden(float duration, int frames)
    {
        var screen = NewScreen(animate: true, duration: duration);
        var closedWhileActive = new List<bool>();
        // The callback records whether the screen is active at that moment, so the test proves the
        // order: the screen is made inactive first and the callback runs after it.
        screen.Hide(() => closedWhileActive.Add(screen.Owner.ActiveSelf), back: false, immediate: false);

        Assert.Empty(closedWhileActive);
        Step(frames);
        Assert.Equal(new[] { false }, closedWhileActive);
        Step(5);
        Assert.Single(closedWhileActive);
    }

    [Fact]
    public void AnimatedFadeShow_FadesInFromZero_AndRunsTheCallbackOnceAtTheEnd()
    {
        var screen = NewScreen(animate: true, duration: 0.5f);
        // The screen starts inactive so that the test can see Open activate it before any frame
        // has run.
        screen.Owner.SetActive(false);
        var opened = 0;
        screen.Open(() => opened++, back: false, immediate: false);

        Assert.True(screen.Owner.ActiveSelf);
        Assert.Equal(0f, screen.CG.Alpha);
        Step(2);
        // Two frames are 0.2 s of 0.5 s, which is 0.4 on a straight line. The wide range checks
        // that the fade is under way without tying the test to an easing style.
        Assert.InRange(screen.CG.Alpha, 0.1f, 0.9f);
        Assert.Equal(0, opened);
        Step(5);
        Assert.Equal((1f, 1), (screen.CG.Alpha, opened));
    }

    [Fact]
    public void AnimatedImmediateHide_HidesAtOnce_AndRunsTheCallbackOnce()
    {
        var screen = NewScreen(animate: true, type: Screen.TransitionInfo.Type.Swipe);
        var closed = 0;
        // The immediate flag overrides the animation settings: although animate is true and the
        // type is Swipe, the hide is finished when the call returns.
        screen.Hide(() => closed++, back: false, immediate: true);

        Assert.False(screen.Owner.ActiveSelf);
        Assert.Equal(1, closed);
        Step(5);
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// Going forward, a shown screen comes in from the right (1080 to 0) and a hidden one leaves to
    /// the left (0 to -1080). Going back mirrors both, so the sign of the offset flips.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1080f, 0f)]
    [InlineData(true, true, -1080f, 0f)]
    [InlineData(false, false, 0f, -1080f)]
    [InlineData(false, true, 0f, 1080f)]
    public void Swipe_StartsAndEndsByTheTable(bool show, bool back, float from, float to)
    {
        var screen = NewScreen(animate: true, type: Screen.TransitionInfo.Type.Swipe, duration: 0.3f);
        var done = 0;
        if (show)
        {
            screen.Show(() => done++, back, immediate: false);
        }
        else
        {
            screen.Hide(() => done++, back, immediate: false);
        }

        var rect = screen.RectTransform!;
        Assert.Equal(from, rect.AnchoredPosition.X);
        // Four frames are 0.4 s, past the 0.3 s swipe, so the end position can be compared
        // exactly.
        Step(4);
        Assert.Equal(to, rect.AnchoredPosition.X);
        Assert.Equal(1, done);
        Assert.Equal(show, screen.Owner.ActiveSelf);
    }

    [Fact]
    public void BaseView_DestroyAndSetActive_ActOnTheViewsObject()
    {
        var screen = NewScreen(animate: false);
        screen.SetActive(false);
        Assert.False(screen.Owner.ActiveSelf);
        screen.Destroy();
        // A frame is run between Destroy and the check that the object is gone.
        Step(1);
        Assert.False(screen.Owner.IsAlive);
    }

    [Fact]
    public void CanvasRoot_GivesEachLayersCanvas_AndWarnsOfAnUnknownLayer()
    {
        var root = new EngineObject("UIRoot").AddComponent<UICanvasRoot>();
        root.defaultCanvas = CanvasObject("Default", 2f);
        root.overlayCanvas = CanvasObject("Overlay", 3f);
        root.debugCanvas = CanvasObject("Debug", 4f);

        Assert.Same(root.overlayCanvas.Owner, root.GetCanvas(UICanvasRoot.CanvasLayer.Overlay)!.Owner);
        Assert.Equal(4f, root.GetCanvasScaleFactor(UICanvasRoot.CanvasLayer.Debug));
        Assert.Same(root.defaultCanvas.Owner, root.GetCanvas(UICanvasRoot.CanvasLayer.Default)!.Owner);
        // This has to come before the lookup of the unknown layer below, which puts such a message
        // in the log.
        Assert.DoesNotContain(Logs.Messages, m => m.Contains("Unsupported", StringComparison.Ordinal));

        // A value outside the enum gives the default canvas instead of null, and the message holds
        // the number.
        Assert.Same(root.defaultCanvas.Owner, root.GetCanvas((UICanvasRoot.CanvasLayer)7)!.Owner);
        Assert.Contains("Unsupported CanvasLayer: 7", Logs.Messages);
    }

    [Fact]
    public void ViewManager_CreatesAnInactiveNamedCopyUnderTheCanvas_WithTheTemplatesScale()
    {
        var root = new EngineObject("UIRoot").AddComponent<UICanvasRoot>();
        root.defaultCanvas = CanvasObject("Default", 1f);
        var views = new EngineObject("ViewManager").AddComponent<ViewManager>();
        views.uiRoot = root;
        var templates = new EngineObject("Templates");
        templates.SetActive(false);
        var template = Rect("HomeScreen", templates);
        template.LocalScale = new System.Numerics.Vector3(2f, 2f, 1f);
        template.Owner.AddComponent<HomeScreen>().id = "home";
        // The builder stands for copying the template. It names its object "built" and sets no
        // scale, so the name "HomeScreen" and the scale of 2 checked below must have been carried
        // over from the template by the view manager.
        template.Owner.Builder = () =>
        {
            var copy = new EngineObject("built");
            copy.AddComponent<UIRectangle>();
            copy.AddComponent<HomeScreen>().id = "home";
            return copy;
        };

        var view = Completed(views.CreateViewTask(template.Owner.GetComponent<HomeScreen>()!, UICanvasRoot.CanvasLayer.Default));

        Assert.NotSame(template.Owner, view.Owner);
        Assert.Equal(("HomeScreen", false, "home"), (view.Owner.Name, view.Owner.ActiveSelf, view.Id));
        Assert.Same(root.defaultCanvas.Owner, view.Owner.Parent);
        Assert.Equal(2f, view.RectTransform!.LocalScale.X);
        Assert.Equal(1f, views.CanvasScaleFactor);
    }

    [Fact]
    public void ViewManager_ATemplatePathThatDoesNotLoad_FaultsTheTask()
    {
        new EngineObject("AssetManager").AddComponent<Tavrel.UI.Core.AssetManager>();
        var views = new EngineObject("ViewManager").AddComponent<ViewManager>();
        var task = views.CreateView<HomeScreen>("Screens/none", UICanvasRoot.CanvasLayer.Default);
        // The load needs frames to run. The limit of 10 keeps a task that does not complete from
        // looping on.
        RunFramesUntil(() => task.IsCompleted, 10);

        Assert.True(task.IsFaulted);
        Assert.Contains("Unable to find asset Screens/none of type HomeScreen", Logs.Messages);
    }

    private static UICanvas CanvasObject(string name, float scale)
    {
        var obj = new EngineObject(name);
        obj.AddComponent<UIRectangle>();
        var canvas = obj.AddComponent<UICanvas>();
        canvas.ScaleFactor = scale;
        return canvas;
    }

    /// <summary>
    /// Requires the task to be finished already, with no frame run, so reading Result cannot block
    /// the test thread.
    /// </summary>
    private static T Completed<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully);
        return task.Result;
    }
}
