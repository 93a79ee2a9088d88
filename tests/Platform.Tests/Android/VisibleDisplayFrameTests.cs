/*
 * Measures the visible window height the way an app does, from the activity's player object to its
 * view and then into a Java rectangle. Probe runs the whole chain, and the tests change the
 * runtime's answer around it.
 */
using Platform.Android;

namespace Platform.Tests.Android;

public class VisibleDisplayFrameTests
{
    private readonly AndroidRuntime _runtime = new(new AndroidDeviceProfile { ScreenHeight = 1920 });

    private int Probe()
    {
        using var player = new JavaClassHandle(_runtime, AndroidRuntime.PlayerClassName);
        using var activity = player.GetStatic<JavaObjectHandle>("currentActivity");
        using var playerObject = activity.Get<JavaObjectHandle>(AndroidRuntime.PlayerFieldName);
        using var view = playerObject.Call<JavaObjectHandle>("getView");
        using var rectClass = new JavaClassHandle(_runtime, "android.graphics.Rect");
        using var rect = rectClass.NewObject();
        // Returns nothing: the view writes its frame into the rectangle passed in, which is why
        // height is read only afterwards.
        view.Call("getWindowVisibleDisplayFrame", rect);
        return rect.Call<int>("height");
    }

    [Fact]
    public void ThePlayerView_FillsARectangleWithTheVisibleFrame_TheScreenUntilSet()
    {
        Assert.Equal(1920, Probe());
        // Until this is set, the height is the profile's screen height, 1920.
        _runtime.VisibleDisplayFrameHeight = 1000;

        Assert.Equal(1000, Probe());
        Assert.Equal(2, _runtime.VisibleDisplayFrameQueries);
        Assert.Equal(0, _runtime.LiveHandles);
    }

    [Fact]
    public void AScriptedFailure_IsThrownAsAJavaException()
    {
        _runtime.Throw("android.view.View", "getWindowVisibleDisplayFrame", new JavaException("java.lang.IllegalStateException", "detached"));

        Assert.Throws<JavaException>(() => Probe());
        // The handles opened before the throw must be released as the exception unwinds through
        // Probe.
        Assert.Equal(0, _runtime.LiveHandles);
    }
}
