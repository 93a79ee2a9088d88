/*
 * Reads Android secure settings from the simulated runtime along the route an app takes: player
 * class, current activity, content resolver, then the static getString.
 */
using Platform.Android;

namespace Platform.Tests.Android;

public class SecureSettingsTests
{
    private readonly AndroidRuntime _runtime = new(new AndroidDeviceProfile { AndroidId = "77aa66bb55cc44dd" });

    /// <summary>
    /// Passing null uses the activity's real resolver; anything else is handed over in its place,
    /// which lets a test supply a wrong one.
    /// </summary>
    private string? ReadSetting(object? resolverOrName, string name)
    {
        using var player = new JavaClassHandle(_runtime, AndroidRuntime.PlayerClassName);
        using var activity = player.GetStatic<JavaObjectHandle>("currentActivity");
        using var resolver = activity.Call<JavaObjectHandle>("getContentResolver");
        using var secure = new JavaClassHandle(_runtime, "android/provider/Settings$Secure");
        return secure.CallStatic<string?>("getString", resolverOrName ?? resolver, name);
    }

    [Fact]
    public void AndroidId_ComesFromTheProfile_ThroughTheActivitysContentResolver()
    {
        Assert.Equal("77aa66bb55cc44dd", ReadSetting(null, "android_id"));
        // A setting the runtime does not hold reads as null, without an exception.
        Assert.Null(ReadSetting(null, "bluetooth_name"));
        // Both reads must have released each handle they opened.
        Assert.Equal(0, _runtime.LiveHandles);
    }

    [Fact]
    public void GetString_WithoutAResolver_Throws()
    {
        var e = Assert.Throws<JavaException>(() => ReadSetting("not a resolver", "android_id"));
        Assert.Equal("java.lang.IllegalArgumentException", e.JavaClassName);
    }
}
