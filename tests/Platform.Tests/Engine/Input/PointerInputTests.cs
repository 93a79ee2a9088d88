/*
 * Checks that touches and mouse buttons become visible only when a frame runs, and that their
 * start and end each last one frame. The tests post input to the static PointerInput, move the
 * world on with RunFrame and read the state back.
 */
using System.Numerics;
using Platform.Engine.Input;

namespace Platform.Tests.Engine.Input;

public class PointerInputTests : EngineTest
{
    [Fact]
    public void Touch_GoesThroughItsPhases_OneFrameEach()
    {
        using var world = CreateWorld();
        PointerInput.BeginTouch(0, new Vector2(10, 20));
        Assert.Equal(0, PointerInput.TouchCount);

        var seen = new List<TouchPhase>();
        // Runs one frame and notes the phase of each touch in it. Five calls yield four phases,
        // because the frame after Ended no longer holds the touch.
        void Frame()
        {
            world.RunFrame(0.016f);
            seen.AddRange(PointerInput.Touches.Select(t => t.Phase));
        }

        Frame();
        Frame();
        PointerInput.MoveTouch(0, new Vector2(15, 25));
        Frame();
        PointerInput.EndTouch(0);
        Frame();
        Frame();

        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, seen);
        Assert.Equal(0, PointerInput.TouchCount);
    }

    [Fact]
    public void MouseButton_IsDownAndUpForOneFrame_HeldBetween()
    {
        using var world = CreateWorld();
        PointerInput.PressMouseButton(0, new Vector2(3, 4));
        world.RunFrame(0.016f);
        Assert.True(PointerInput.GetMouseButtonDown(0));
        Assert.True(PointerInput.GetMouseButton(0));
        Assert.Equal(new Vector2(3, 4), PointerInput.MousePosition);

        world.RunFrame(0.016f);
        // Down lasts only for the first frame, while the held state goes on until the release is
        // taken by a frame.
        Assert.False(PointerInput.GetMouseButtonDown(0));
        Assert.True(PointerInput.GetMouseButton(0));

        PointerInput.ReleaseMouseButton(0);
        world.RunFrame(0.016f);
        Assert.True(PointerInput.GetMouseButtonUp(0));
        Assert.False(PointerInput.GetMouseButton(0));
        world.RunFrame(0.016f);
        Assert.False(PointerInput.GetMouseButtonUp(0));
        // An unknown button is refused with an exception rather than reported as not pressed.
        Assert.Throws<ArgumentOutOfRangeException>(() => PointerInput.GetMouseButton(3));
    }

    [Fact]
    public void MultiTouchOff_IgnoresASecondFinger()
    {
        using var world = CreateWorld();
        PointerInput.MultiTouchEnabled = false;
        PointerInput.BeginTouch(0, Vector2.Zero);
        // Begun while finger 0 is still down, so it is dropped and the first finger stays.
        PointerInput.BeginTouch(1, Vector2.One);
        world.RunFrame(0.016f);
        Assert.Equal(new[] { 0 }, PointerInput.Touches.Select(t => t.FingerId));
    }
}
