/*
 * Covers the smaller UI helpers: the shake, twist and pulse effects of the component base, the
 * object pool, the drag handler and the loading spinner. The effects and the spinner are moved by
 * stepped frames, the drag handler by simulated pointer events, and the pool by direct calls.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.UI.Components;
using Tavrel.UI.Utility;

namespace Tavrel.Tests.UI;

public class UIUtilitiesTests : UIWorldTest
{
    /// <summary>
    /// Exposes the inherited routine fields, which are null when no shake or twist is running, so a
    /// test can tell that an effect has ended and not merely paused at its origin.
    /// </summary>
    private sealed class Effects : UIComponentBase
    {
        public bool Shaking => shakeRoutine is not null;

        public bool Twisting => twistRoutine is not null;
    }

    [Fact]
    public void Shake_AlternatesAndSettlesBackOnItsOrigin()
    {
        var rect = Rect("box");
        var effects = rect.Owner.AddComponent<Effects>();
        var seen = new List<float>();
        effects.Shake(0f, 3, 10f, 0.1f);
        // The position is sampled after each frame, because both extremes, -10 and 10, are passed
        // on the way and cannot be seen at the end.
        for (var i = 0; i < 10; i++)
        {
            Step(1);
            seen.Add(rect.AnchoredPosition.X);
        }

        Assert.Contains(-10f, seen);
        Assert.Contains(10f, seen);
        Assert.Equal(0f, rect.AnchoredPosition.X, 3);
        Assert.False(effects.Shaking);
    }

    [Fact]
    public void Twist_EndsBackAtZero_AndPulseReturnsToTheOriginalScale()
    {
        var rect = Rect("box");
        var effects = rect.Owner.AddComponent<Effects>();
        // Twist and Pulse run side by side, as one changes the rotation and the other the scale.
        effects.Twist(2, 15f, 0.1f);
        effects.Pulse(Vector2.One, 2, 1.5f, 0.2f);
        Step(15);

        Assert.Equal(0f, rect.LocalRotation.Z, 3);
        Assert.Equal(Vector3.One, rect.LocalScale);
        Assert.False(effects.Twisting);
    }

    [Fact]
    public void CG_IsFetchedOrAdded_AndCached()
    {
        var effects = new EngineObject("box").AddComponent<Effects>();
        var group = effects.CG;
        Assert.Same(group, effects.Owner.GetComponent<UICanvasGroup>());
        Assert.Same(group, effects.CG);
        // The canvas group is added when missing, but the rectangle is not: without one, RectT is
        // null.
        Assert.Null(effects.RectT);
    }

    [Fact]
    public void ObjectPool_HandsOutPooledCopies_MakesMoreWhenEmpty_AndTakesThemBack()
    {
        var template = new EngineObject("template");
        template.Builder = () => new EngineObject("copy");
        var home = new EngineObject("home");
        var pool = new ObjectPool(template, 1, home, ObjectPool.PoolBehaviour.Deactivate);

        var first = pool.GetObject(out var madeFirst);
        var second = pool.GetObject(out var madeSecond);
        // The out value tells whether the object had to be made. The pool was filled with one
        // copy, so the first call gives false and the second true.
        Assert.Equal((false, true), (madeFirst, madeSecond));
        Assert.True(first.ActiveSelf && second.ActiveSelf);

        pool.ReturnObjectToPool(first);
        Assert.Equal((false, true), (first.ActiveSelf, first.GetComponent<PoolObject>()!.isInPool));
        Assert.Same(home, first.Parent);
        // The second copy is still out, so the returned one is the only one free.
        Assert.Same(first, pool.GetObject());

        pool.ReturnObjectToPool(new EngineObject("stranger"));
        Assert.Contains("[ObjectPool] stranger does not belong to any pool.", EngineWarnings);
    }

    [Fact]
    public void ObjectPool_WithCanvasGroups_MakesPooledObjectsTransparentAndUntouchable()
    {
        var template = new EngineObject("template");
        template.Builder = () => new EngineObject("copy");
        var pool = new ObjectPool(template, 1, null, ObjectPool.PoolBehaviour.CanvasGroup);
        var obj = pool.GetObject();
        pool.ReturnAllObjectsToPool();

        var group = obj.GetComponent<UICanvasGroup>()!;
        // In this mode a pooled object stays active and is hidden through its canvas group alone.
        Assert.Equal((0f, false, false, true), (group.Alpha, group.Interactable, group.BlocksRaycasts, obj.ActiveSelf));
        pool.DestroyAllObjects();
        Step(1);
        // DestroyAllObjects takes the PoolObject component off this copy, and the copy itself
        // lives on.
        Assert.Null(obj.GetComponent<PoolObject>());
        Assert.True(obj.IsAlive);
    }

    [Fact]
    public void DragHandler_FollowsThePointer_AndADropThatKeptItsParentSendsItBack()
    {
        var canvas = Rect("Canvas", width: 1000f, height: 1000f);
        // A pivot at the corner, here and on the piece, lets pointer positions be used directly as
        // anchored positions.
        canvas.Pivot = Vector2.Zero;
        var rect = Rect("piece", canvas.Owner);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.Owner.AddComponent<UIImage>();
        rect.Owner.AddComponent<UICanvasGroup>();
        rect.Owner.AddComponent<DragHandeler>();

        UIPointerEvents.Press(new Vector2(10f, 10f));
        UIPointerEvents.Drag(new Vector2(40f, 10f));
        UIPointerEvents.Drag(new Vector2(60f, 30f));
        // The piece moves by the pointer's whole way since the press: (60, 30) - (10, 10) = (50,
        // 20).
        Assert.Equal(new Vector2(50f, 20f), rect.AnchoredPosition);
        Assert.False(rect.Owner.GetComponent<UICanvasGroup>()!.BlocksRaycasts);
        UIPointerEvents.Release(new Vector2(60f, 30f));

        // Nothing gave the piece a new parent during the drag, so the release puts it back where
        // it started.
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.True(rect.Owner.GetComponent<UICanvasGroup>()!.BlocksRaycasts);
    }

    [Fact]
    public void LoadingSpinner_TurnsBySpeedTimesTheFrameTime()
    {
        var rect = Rect("spinner");
        rect.Owner.AddComponent<LoadingSpinner>();
        Step(2, 0.1f);

        var degrees = 2f * MathF.Atan2(rect.LocalRotation.Z, rect.LocalRotation.W) * 180f / MathF.PI;
        // Two frames of 0.1 s turn it by 50 degrees, so the default speed is 250 degrees a second.
        Assert.Equal(50f, degrees, 2);
    }
}
