/*
 * Checks the swipe and drag gestures: which movements count, which direction they get, what events
 * they raise and where they forward them. Some tests call the handlers directly to control
 * positions and time exactly; others send press, drag and release through the event system, so
 * that its drag threshold of 10 takes part. The scene is built anew for each test, but the static
 * drag events are shared by the whole process and need explicit cleanup.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Wevra.GameEngine.UI.Gestures;
using Wevra.Tests.Core.Platform;
using static Wevra.GameEngine.UI.Gestures.DragEventData.Direction;
using static Wevra.Tests.UI.Gestures.GestureScene;

namespace Wevra.Tests.UI.Gestures;

public class WGestureSwipeAndDragTests : EngineTest
{
    private readonly GestureScene _scene;
    private readonly List<string> _heard = new();

    public WGestureSwipeAndDragTests()
    {
        _scene = new GestureScene();
    }

    /// <summary>
    /// A length of 40 is too short and 60 is enough, while 0.8 seconds is too slow. The (40, 40)
    /// row passes because its full length is about 56.6, so the distance counts and not the larger
    /// axis; its equal axes resolve to horizontal.
    /// </summary>
    [Theory]
    [InlineData(60f, 0f, 0.3f, "right")]
    [InlineData(40f, 0f, 0.3f, null)]
    [InlineData(60f, 0f, 0.8f, null)]
    [InlineData(40f, 40f, 0.3f, "right")]
    [InlineData(-40f, 40f, 0.3f, "left")]
    [InlineData(0f, -60f, 0.3f, "down")]
    [InlineData(10f, 70f, 0.3f, "up")]
    public void ASwipe_RaisesItsDirection_WhenLongAndQuickEnough(float dx, float dy, float seconds, string? expected)
    {
        var swipe = _scene.Element.AddComponent<WGestureSwipe>();
        SwipeEventData? data = null;
        string? heard = null;
        swipe.OnSwipeLeft.AddListener(d => (heard, data) = ("left", d));
        swipe.OnSwipeRight.AddListener(d => (heard, data) = ("right", d));
        swipe.OnSwipeUp.AddListener(d => (heard, data) = ("up", d));
        swipe.OnSwipeDown.AddListener(d => (heard, data) = ("down", d));
        var start = new Vector2(100, 100);
        var end = start + new Vector2(dx, dy);

        swipe.OnBeginDrag(At(start));
        // Time advances only here, between begin and end, so this frame's length is the swipe's
        // duration.
        World.RunFrame(seconds);
        swipe.OnEndDrag(At(end));

        Assert.Equal(expected, heard);
        // The rows that expect no swipe leave data null and have no positions to compare.
        if (data is not null)
        {
            Assert.Equal((start, end), (data.SwipeStartPosition, data.SwipeEndPosition));
        }
    }

    /// <summary>
    /// Only the third vector, the delta, varies. In (3, -4) the vertical part is larger, giving
    /// Down, and NaN must end in None because every ordered comparison with it is false.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, DragEventData.Direction.Right)]
    [InlineData(-5f, 0f, Left)]
    [InlineData(0f, 5f, Up)]
    [InlineData(0f, -5f, Down)]
    [InlineData(0f, 0f, None)]
    [InlineData(5f, 5f, DragEventData.Direction.Right)]
    [InlineData(-5f, -5f, Left)]
    [InlineData(3f, -4f, Down)]
    [InlineData(float.NaN, 1f, None)]
    public void DragDirection_TakesTheMainAxis_EqualMagnitudesHorizontal(float x, float y, DragEventData.Direction expected) =>
        Assert.Equal(expected, new DragEventData(Vector2.Zero, Vector2.Zero, new Vector2(x, y)).DragDirection);

    [Fact]
    public void ADrag_ReportsStepsSinceThePreviousStep_AndRaisesStaticEventsInOrder()
    {
        var drag = _scene.Element.AddComponent<WGestureDrag>();
        var steps = new List<DragEventData>();
        drag.OnBeginDragEvent.AddListener(() => _heard.Add("begin"));
        drag.OnDragEvent.AddListener(d => { steps.Add(d); _heard.Add("drag"); });
        drag.OnEndDragEvent.AddListener(() => _heard.Add("end"));
        void Begin(UIPointerEvent e) => _heard.Add("static begin");
        void Step(UIPointerEvent e) => _heard.Add("static drag");
        void End(UIPointerEvent e) => _heard.Add("static end");
        // Static events outlive the test, so the finally block removes these handlers even after a
        // failure; otherwise they would keep this test's objects reachable and run on later drags.
        WGestureDrag.BeginDragEventFired += Begin;
        WGestureDrag.DragEventFired += Step;
        WGestureDrag.EndDragEventFired += End;
        try
        {
            UIPointerEvents.Press(Inside);
            // Moving 12 exceeds the threshold of 10, so this one call raises both the begin and
            // the first drag step.
            UIPointerEvents.Drag(Inside + new Vector2(12, 0));
            UIPointerEvents.Drag(Inside + new Vector2(20, 5));
            UIPointerEvents.Release(Inside + new Vector2(20, 5));
        }
        finally
        {
            WGestureDrag.BeginDragEventFired -= Begin;
            WGestureDrag.DragEventFired -= Step;
            WGestureDrag.EndDragEventFired -= End;
        }

        // On begin and drag the instance event precedes the static one; on end the static one
        // comes first.
        Assert.Equal(new[] { "begin", "static begin", "drag", "static drag", "drag", "static drag", "static end", "end" }, _heard);
        // The first step has no predecessor and reports zero; the second reports (20, 5) - (12, 0)
        // = (8, 5). The start is where the drag began, not where the press was.
        Assert.Equal(new[] { Vector2.Zero, new Vector2(8, 5) }, steps.Select(s => s.DragDelta));
        Assert.All(steps, s => Assert.Equal(Inside + new Vector2(12, 0), s.DragStartPosition));
        Assert.Equal(Inside + new Vector2(20, 5), steps[1].DragCurrentPosition);
    }

    [Fact]
    public void ForwardingToParents_ReachesEveryAncestor_OncePerForwardingGesture()
    {
        var scroll = _scene.Parent.AddComponent<DragRecorder>();
        var canvas = _scene.Canvas.Owner.AddComponent<DragRecorder>();
        var drag = _scene.Element.AddComponent<WGestureDrag>();
        var swipe = _scene.Element.AddComponent<WGestureSwipe>();
        // Both gestures sit on the same element and forward on their own, so each ancestor hears
        // every event twice.
        drag.ForwardEventsToParents = swipe.ForwardEventsToParents = true;

        UIPointerEvents.Press(Inside);
        UIPointerEvents.Drag(Inside + new Vector2(30, 0));
        UIPointerEvents.Release(Inside + new Vector2(30, 0));

        var twice = new[] { "begin", "begin", "drag", "drag", "end", "end" };
        Assert.Equal(twice, scroll.Heard);
        Assert.Equal(twice, canvas.Heard);
    }

    [Fact]
    public void ForwardingToTargets_SkipsMissingTargets_AndAnEmptyListForwardsNothing()
    {
        var live = new EngineObject("live").AddComponent<PointerRecorder>();
        var gone = new EngineObject("gone");
        gone.AddComponent<PointerRecorder>();
        EngineObject.DestroyNow(gone);
        var drag = _scene.Element.AddComponent<WGestureDrag>();
        drag.ForwardEventsToTargets = true;

        // The three calls use the targets as first created, then an empty list, then a list with a
        // null, a destroyed object and a live one. Only the last may reach the recorder, and only
        // once.
        drag.OnBeginDrag(At(Inside));
        drag.EventTargets = Array.Empty<EngineObject?>();
        drag.OnBeginDrag(At(Inside));
        drag.EventTargets = new[] { null, gone, live.Owner };
        drag.OnBeginDrag(At(Inside));

        Assert.Equal(new[] { "begin" }, live.Heard);
    }
}
