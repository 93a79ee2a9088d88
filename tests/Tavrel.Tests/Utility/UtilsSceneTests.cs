/*
 * Tests the Utils helpers that work on engine objects, input, textures, the log and Android calls.
 * Most tests create a world first, build a small object tree in it, call one helper and read the
 * objects back. Input and destruction are checked after RunFrame, since a frame has to pass before
 * their effects are read. The Android test works on an installed runtime instead, which it must
 * reset afterwards.
 */
using System.Numerics;
using Platform.Android;
using Platform.Engine;
using Platform.Engine.Input;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Tavrel.Tests.Support;
using Tavrel.Utility;

namespace Tavrel.Tests.Utility;

public class UtilsSceneTests : GameTest
{
    [Theory]
    [InlineData(CanvasRenderMode.ScreenSpaceOverlay, false)]
    [InlineData(CanvasRenderMode.ScreenSpaceCamera, true)]
    [InlineData(CanvasRenderMode.WorldSpace, true)]
    public void GetCanvas_FindsTheNearestCanvasUpward_AndItsCameraUnlessOverlay(CanvasRenderMode mode, bool hasCamera)
    {
        using var world = CreateWorld();
        var camera = new EngineObject("camera").AddComponent<Camera>();
        var outer = new EngineObject("outer").AddComponent<UICanvas>();
        var inner = new EngineObject("inner");
        // Nesting one canvas in another shows that the search stops at the nearest, not at the
        // topmost.
        inner.SetParent(outer.Owner);
        var canvas = inner.AddComponent<UICanvas>();
        canvas.RenderMode = mode;
        // The camera is set in all three modes, so a null result for the overlay comes from the
        // mode and not from a missing camera.
        canvas.WorldCamera = camera;
        var leaf = new EngineObject("leaf");
        leaf.SetParent(inner);

        Assert.Same(canvas, Utils.GetCanvas(leaf));
        // The search starts at the object itself, so an object that holds a canvas gets its own.
        Assert.Same(canvas, Utils.GetCanvas(inner));
        Assert.Equal(hasCamera ? camera : null, Utils.GetCanvasCamera(leaf));
        Assert.Null(Utils.GetCanvas(new EngineObject("loose")));
        Assert.Null(Utils.GetCanvasCamera(new EngineObject("loose")));
    }

    /// <summary>
    /// The descendants' expected layer is 0, the one they start with, unless the change is passed
    /// down. The grandchild shows that it goes deeper than one level.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 5)]
    public void SetLayer_SetsTheObject_AndDescendantsOnlyWhenAsked(bool applyToChildren, int expectedForDescendants)
    {
        using var world = CreateWorld();
        var root = new EngineObject("root");
        var child = new EngineObject("child");
        child.SetParent(root);
        var grandchild = new EngineObject("grandchild");
        grandchild.SetParent(child);

        Utils.SetLayer(root, 5, applyToChildren);

        Assert.Equal(5, root.Layer);
        Assert.Equal(new[] { expectedForDescendants, expectedForDescendants }, new[] { child.Layer, grandchild.Layer });
    }

    [Fact]
    public void DestroyAllChildren_DestroysEveryChild_TheLastFirst_AndKeepsTheParent()
    {
        using var world = CreateWorld();
        var parent = new EngineObject("parent");
        var order = new List<string>();
        foreach (var name in new[] { "a", "b", "c" })
        {
            var child = new EngineObject(name);
            child.SetParent(parent);
            // The recorders share one list, so it holds the order of destruction across the
            // children.
            child.AddComponent<DestroyRecorder>().Order = order;
        }

        Utils.DestroyAllChildren(parent);
        // The checks wait for a frame, so destruction that is put off until then has taken place.
        world.RunFrame(0.016f);

        Assert.Equal(new[] { "c", "b", "a" }, order);
        Assert.Empty(parent.Children);
        Assert.True(parent.IsAlive);
    }

    [Fact]
    public void SetAlpha_KeepsTheColour_AndReplacesTheAlpha()
    {
        using var world = CreateWorld();
        var image = new EngineObject("image").AddComponent<UIImage>();
        image.Color = new RgbaColor(0.25f, 0.5f, 0.75f, 1f);

        Utils.SetAlpha(image, 0.4f);

        Assert.Equal(new RgbaColor(0.25f, 0.5f, 0.75f, 0.4f), image.Color);
    }

    [Fact]
    public void SwitchToRectTransform_GivesTheFirstPivotInTheSecondsScaledLocalSpace()
    {
        using var world = CreateWorld();
        var root = new EngineObject("root").AddComponent<UIRectangle>();
        root.SizeDelta = new Vector2(1000, 1000);
        root.AnchoredPosition = new Vector2(500, 500);
        var from = Child(root, new Vector2(100, 50), 1f);
        var to = Child(root, new Vector2(-200, 0), 2f);

        // The pivots differ by (300, 50), and dividing by the target's scale of 2 gives (150, 25).
        // Leaving out the scale would give twice the expected result.
        var local = Utils.SwitchToRectTransform(from, to);

        // from sits at (600, 550) in the world, to at (300, 500) with scale 2.
        Assert.Equal(new Vector2(150, 25), local);
        Assert.Equal(Vector2.Zero, Utils.SwitchToRectTransform(from, from));
    }

    [Fact]
    public void CreateTexture_IsOneColour_Point_WithoutMipmaps_AndUploaded()
    {
        // The blue value is 128/255, which eight bits per channel can hold, so the pixels can be
        // compared exactly.
        var colour = new RgbaColor(1f, 0f, 0.5019608f, 1f);

        var texture = Utils.CreateTexture(3, 2, colour);

        // The final 1 is the number of Apply calls: the pixels are uploaded, and only once.
        Assert.Equal((3, 2, TextureFormat.Argb32, false, TextureFilter.Point, 1),
            (texture.Width, texture.Height, texture.Format, texture.MipMaps, texture.Filter, texture.ApplyCount));
        Assert.All(texture.GetPixels(), p => Assert.Equal(colour, p));
    }

    /// <summary>
    /// Down and up each last for a single frame. A touch that is merely held counts as neither, yet
    /// MouseNone stays false for it.
    /// </summary>
    [Fact]
    public void TouchReads_FollowTheFirstTouchThroughItsPhases()
    {
        using var world = CreateWorld();
        Assert.True(Utils.MouseNone());

        // The touch is read only after the next frame has run.
        PointerInput.BeginTouch(0, new Vector2(40, 60));
        world.RunFrame(0.016f);
        Assert.Equal((true, false, false, new Vector2(40, 60)), (Utils.MouseDown(), Utils.MouseUp(), Utils.MouseNone(), Utils.MousePosition()));

        world.RunFrame(0.016f);
        Assert.Equal((false, false, false), (Utils.MouseDown(), Utils.MouseUp(), Utils.MouseNone()));

        PointerInput.EndTouch(0);
        world.RunFrame(0.016f);
        Assert.Equal((false, true), (Utils.MouseDown(), Utils.MouseUp()));

        world.RunFrame(0.016f);
        // With the touch gone, the position falls back to zero and does not keep the last point.
        Assert.Equal((true, Vector2.Zero), (Utils.MouseNone(), Utils.MousePosition()));
    }

    [Fact]
    public void MouseReads_FollowThePrimaryButton_ButThePositionIsTheFirstTouchs()
    {
        using var world = CreateWorld();
        PointerInput.PressMouseButton(0, new Vector2(10, 20));
        world.RunFrame(0.016f);
        // The button was pressed at (10, 20), but the position stays zero because no touch exists.
        Assert.Equal((true, false, Vector2.Zero), (Utils.MouseDown(), Utils.MouseNone(), Utils.MousePosition()));

        PointerInput.ReleaseMouseButton(0);
        world.RunFrame(0.016f);
        // In the frame of the release MouseUp and MouseNone are both true, so callers cannot treat
        // them as exclusive.
        Assert.Equal((true, true), (Utils.MouseUp(), Utils.MouseNone()));

        // Button 1 is not the primary one, so pressing it leaves the reads as if nothing were
        // pressed.
        PointerInput.PressMouseButton(1, new Vector2(10, 20));
        world.RunFrame(0.016f);
        Assert.Equal((false, true), (Utils.MouseDown(), Utils.MouseNone()));
    }

    [Fact]
    public void PrintList_WritesTheItemsJoinedToTheEngineLog()
    {
        using var world = CreateWorld();
        Utils.PrintList(new List<int> { 1, 2, 3 });
        Assert.Contains(world.Log.Entries, e => e.Text == "1, 2, 3");
    }

    [Fact]
    public void CallExternalAndroid_CallsTheCurrentActivity_AndReleasesItsHandles()
    {
        // The installed runtime is shared state, so the finally block resets it even when an
        // assertion fails.
        var runtime = AndroidRuntime.Install();
        try
        {
            var seen = new List<object?>();
            var activity = runtime.FindClassModel(AndroidRuntime.ActivityClassName)!;
            activity.Methods["shareText"] = (_, args) =>
            {
                seen.Add(args[0]);
                return null;
            };
            activity.Methods["versionOf"] = (_, args) => "v" + args[0];

            Utils.CallExternalAndroid("shareText", new object[] { "hello" });
            // The generic form returns the method's result: the argument 3 comes back as "v3".
            var answer = Utils.CallExternalAndroid<string>("versionOf", new object[] { 3 });

            Assert.Equal(new object?[] { "hello" }, seen);
            Assert.Equal("v3", answer);
            // The runtime records other kinds of call too, so only the method calls are compared.
            Assert.Equal(new[] { "shareText", "versionOf" },
                runtime.Calls.Where(c => c.Kind == JavaCallKind.CallMethod).Select(c => c.Member));
            // A count above zero would mean that a call left a Java handle unreleased.
            Assert.Equal(0, runtime.LiveHandles);
        }
        finally
        {
            AndroidRuntime.Reset();
        }
    }

    /// <summary>
    /// Builds a child whose anchored position is relative to its parent. Only X and Y are scaled.
    /// </summary>
    private static UIRectangle Child(UIRectangle parent, Vector2 anchoredPosition, float scale)
    {
        var obj = new EngineObject("child");
        obj.SetParent(parent.Owner);
        var rect = obj.AddComponent<UIRectangle>();
        rect.AnchoredPosition = anchoredPosition;
        rect.LocalScale = new Vector3(scale, scale, 1f);
        return rect;
    }

    /// <summary>
    /// Notes its owner's name when destroyed, which makes the order visible after the objects are
    /// gone.
    /// </summary>
    private sealed class DestroyRecorder : EngineComponent
    {
        public List<string> Order { get; set; } = new();

        protected override void OnDestroyed() => Order.Add(Owner.Name);
    }
}
