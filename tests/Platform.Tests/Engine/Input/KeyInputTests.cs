using Platform.Engine;
using Platform.Engine.Input;

namespace Platform.Tests.Engine.Input;

public class KeyInputTests : EngineTest
{
    [Fact]
    public void AKeyIsDownForTheFrameItWasPressedIn_HeldUntilReleased_ThenUpForOneFrame()
    {
        using var world = CreateWorld();
        KeyInput.PressKey(KeyCode.Escape);
        Assert.False(KeyInput.GetKey(KeyCode.Escape));

        world.RunFrame(0.1f);
        Assert.True(KeyInput.GetKeyDown(KeyCode.Escape));
        Assert.False(KeyInput.GetKeyDown(KeyCode.B));
        world.RunFrame(0.1f);
        Assert.Equal((false, true), (KeyInput.GetKeyDown(KeyCode.Escape), KeyInput.GetKey(KeyCode.Escape)));

        KeyInput.ReleaseKey(KeyCode.Escape);
        world.RunFrame(0.1f);
        Assert.Equal((true, false), (KeyInput.GetKeyUp(KeyCode.Escape), KeyInput.GetKey(KeyCode.Escape)));
        world.RunFrame(0.1f);
        Assert.False(KeyInput.GetKeyUp(KeyCode.Escape));
    }

    [Fact]
    public void ATap_IsDownInTheNextFrameAndUpInTheOneAfter()
    {
        using var world = CreateWorld();
        KeyInput.TapKey(KeyCode.B);
        world.RunFrame(0.1f);
        Assert.True(KeyInput.GetKeyDown(KeyCode.B));
        world.RunFrame(0.1f);
        Assert.True(KeyInput.GetKeyUp(KeyCode.B));
    }

    // The back key judged by when it was pressed, as a press on a button is: a time given with the tap is kept,
    // one later than the frame that takes it is not, and a plain press takes its frame's time.
    [Fact]
    public void APress_KeepsTheTimeItWasMade_NeverLaterThanTheFrameThatTookIt()
    {
        using var world = CreateWorld();
        Assert.Equal(0f, KeyInput.GetKeyDownTime(KeyCode.Escape));
        world.RunFrame(1f);
        var now = world.Clock.RealTimeSinceStart;

        KeyInput.TapKey(KeyCode.Escape, now - 0.25f);
        world.RunFrame(0.1f);
        Assert.Equal(now - 0.25f, KeyInput.GetKeyDownTime(KeyCode.Escape));

        world.RunFrame(0.1f);
        KeyInput.TapKey(KeyCode.Escape, now + 100f);
        world.RunFrame(0.1f);
        var taken = KeyInput.GetKeyDownTime(KeyCode.Escape);
        Assert.InRange(taken, now, world.Clock.RealTimeSinceStart);

        world.RunFrame(0.1f);
        KeyInput.PressKey(KeyCode.B);
        world.RunFrame(0.1f);
        Assert.InRange(KeyInput.GetKeyDownTime(KeyCode.B), taken, world.Clock.RealTimeSinceStart);

        // Held with the time it was made, as the player gives a key the page holds down.
        world.RunFrame(0.1f);
        var held = world.Clock.RealTimeSinceStart - 0.05f;
        KeyInput.PressKey(KeyCode.Escape, held);
        world.RunFrame(0.1f);
        world.RunFrame(0.1f);
        Assert.Equal((true, held), (KeyInput.GetKey(KeyCode.Escape), KeyInput.GetKeyDownTime(KeyCode.Escape)));
    }
}
