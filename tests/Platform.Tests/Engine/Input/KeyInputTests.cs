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
}
