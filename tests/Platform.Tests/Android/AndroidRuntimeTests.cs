/*
 * Exercises a simulated Java runtime through class, object and method handles that find members by
 * their Java names. Answers come from the runtime's device profile, and failures arrive as
 * JavaException carrying a Java class name. The runtime also records calls and counts live
 * handles, which the tests read back. The first test class passes its own runtime to each handle,
 * while the second works on the static current runtime and so has to reset it after each test.
 */
using Platform.Android;

namespace Platform.Tests.Android;

public class AndroidRuntimeTests
{
    /// <summary>
    /// Only the path is made here, unique to each test instance. The folder must not exist yet,
    /// because one test checks that asking for it creates it.
    /// </summary>
    private readonly AndroidRuntime _runtime = new(new AndroidDeviceProfile { FilesFolder = Path.Combine(Path.GetTempPath(), "android-tests-" + Guid.NewGuid().ToString("N")) });

    [Fact]
    public void FindClass_UnknownName_RaisesClassNotFound()
    {
        // Slashes are accepted in the name but the record below holds the dotted form. The failed
        // lookup is recorded as well.
        var e = Assert.Throws<JavaException>(() => new JavaClassHandle(_runtime, "com/example/Missing"));
        Assert.Equal("java.lang.ClassNotFoundException", e.JavaClassName);
        Assert.Equal(new JavaCall(JavaCallKind.FindClass, "com.example.Missing", ""), Assert.Single(_runtime.Calls));
    }

    [Fact]
    public void FilesDir_ThroughMethodLookupsOnTheCurrentActivity_GivesTheProfileFolderAndCreatesIt()
    {
        using var player = new JavaClassHandle(_runtime, AndroidRuntime.PlayerClassName);
        using var activity = player.GetStatic<JavaObjectHandle>("currentActivity");
        using var wrapper = new JavaClassHandle(_runtime, "android/content/ContextWrapper");
        // The signature is a JNI descriptor: no arguments, returning java.io.File. The method is
        // looked up on ContextWrapper and invoked on the activity, which works because the
        // activity counts as an instance of that class.
        using var file = wrapper.GetMethod("getFilesDir", "()Ljava/io/File;").Invoke<JavaObjectHandle>(activity);
        using var fileClass = new JavaClassHandle(_runtime, "java/io/File");
        var path = fileClass.GetMethod("getAbsolutePath", "()Ljava/lang/String;").Invoke<string>(file);

        Assert.Equal(_runtime.Profile.FilesFolder, path);
        Assert.True(Directory.Exists(path));
        Directory.Delete(path!);
    }

    [Fact]
    public void Handles_AreCountedUntilReleased_AndReleasesAreRecorded()
    {
        var cls = new JavaClassHandle(_runtime, DeviceFactsPlugin.ClassName);
        var obj = cls.NewObject();
        Assert.Equal(2, _runtime.LiveHandles);

        obj.Dispose();
        cls.Dispose();
        // The class and the object each held one handle. Disposing the class again must release
        // nothing, so two releases are recorded and the count stops at 0 instead of going
        // negative.
        cls.Dispose();

        Assert.Equal(0, _runtime.LiveHandles);
        Assert.Equal(2, _runtime.Calls.Count(c => c.Kind == JavaCallKind.Release));
        Assert.Throws<JavaException>(() => cls.CallStatic<string>("Wevra_Core_Platform_Manufacturer"));
    }

    /// <summary>
    /// The first row has a known name with the wrong return type, the second a name the class does
    /// not offer. Both fail at lookup, before anything is invoked.
    /// </summary>
    [Theory]
    [InlineData("getFilesDir", "()Ljava/lang/String;")]
    [InlineData("getCacheDir", "()Ljava/io/File;")]
    public void GetMethod_WrongSignatureOrUnknownName_RaisesNoSuchMethod(string name, string signature)
    {
        using var wrapper = new JavaClassHandle(_runtime, "android.content.ContextWrapper");
        var e = Assert.Throws<JavaException>(() => wrapper.GetMethod(name, signature));
        Assert.Equal("java.lang.NoSuchMethodError", e.JavaClassName);
    }

    [Fact]
    public void Invoke_OnAnObjectOfAnotherClass_Fails()
    {
        using var facts = new JavaClassHandle(_runtime, DeviceFactsPlugin.ClassName);
        using var notAContext = facts.NewObject();
        using var wrapper = new JavaClassHandle(_runtime, "android.content.ContextWrapper");
        // The lookup succeeds because it concerns only the class. The target object is checked at
        // Invoke, where a device facts object is not a ContextWrapper.
        var method = wrapper.GetMethod("getFilesDir", "()Ljava/io/File;");
        Assert.Throws<JavaException>(() => method.Invoke<JavaObjectHandle>(notAContext));
    }

    [Fact]
    public void FilesDir_WithoutAFolderInTheProfile_AnswersNone()
    {
        // Changed after the runtime was built, so the profile must be read at the time of the
        // call. A missing folder gives null, not an exception.
        _runtime.Profile.FilesFolder = null;
        using var player = new JavaClassHandle(_runtime, AndroidRuntime.PlayerClassName);
        using var activity = player.GetStatic<JavaObjectHandle>("currentActivity");
        Assert.Null(activity.Call<JavaObjectHandle>("getFilesDir"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void PlayServicesAvailability_AnswersTheProfileCode(int status)
    {
        _runtime.Profile.PlayServicesStatus = status;
        using var cls = new JavaClassHandle(_runtime, AndroidRuntime.PlayServicesClassName);
        using var availability = cls.CallStatic<JavaObjectHandle>("getInstance");
        using var player = new JavaClassHandle(_runtime, AndroidRuntime.PlayerClassName);
        using var activity = player.GetStatic<JavaObjectHandle>("currentActivity");

        Assert.Equal(status, availability.Call<int>("isGooglePlayServicesAvailable", activity));
        // The activity argument is part of finding the method, so leaving it out raises an
        // exception instead of returning a status.
        Assert.Throws<JavaException>(() => availability.Call<int>("isGooglePlayServicesAvailable"));
    }

    [Fact]
    public void Throw_MakesEveryLaterUseOfTheMemberFail_UntilCleared()
    {
        // Failures are keyed by class and member name. Creating the class handle still works, and
        // only reading currentActivity throws until the failure is cleared.
        _runtime.Throw(AndroidRuntime.PlayerClassName, "currentActivity", new JavaException("java.lang.Error", "no activity"));
        using var player = new JavaClassHandle(_runtime, AndroidRuntime.PlayerClassName);
        Assert.Throws<JavaException>(() => player.GetStatic<JavaObjectHandle>("currentActivity"));

        _runtime.ClearFailure(AndroidRuntime.PlayerClassName, "currentActivity");
        using var activity = player.GetStatic<JavaObjectHandle>("currentActivity");
        Assert.Equal(AndroidRuntime.ActivityClassName, activity.ClassName);
    }

    [Fact]
    public void ResultConversion_NumbersWidenButOtherKindsFail()
    {
        using var facts = new JavaClassHandle(_runtime, DeviceFactsPlugin.ClassName);
        using var answer = facts.CallStatic<JavaObjectHandle>("Wevra_Core_Platform_ScreenWidth");
        Assert.Equal(1080.0, answer.Get<double>("doubleResult"));
        // Number kinds convert on reading, so the same field serves as double or int. Text and
        // bool are refused, whereas an unset string field reads as null.
        Assert.Equal(1080, answer.Get<int>("doubleResult"));
        Assert.Throws<JavaException>(() => answer.Get<string>("doubleResult"));
        Assert.Throws<JavaException>(() => answer.Get<bool>("stringResult"));
        Assert.Null(answer.Get<string>("stringResult"));
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// Install and Reset swap static state.
/// </summary>
[Collection(Platform.Tests.Engine.EngineCollection.Name)]
public sealed class AndroidCurrentRuntimeTests : IDisposable
{
    /// <summary>
    /// Runs after each test, even a failed one, so an installed profile cannot leak into the next.
    /// </summary>
    public void Dispose() => AndroidRuntime.Reset();

    [Fact]
    public void Install_ReplacesTheCurrentRuntime_AndResetMakesAFreshDefault()
    {
        var installed = AndroidRuntime.Install(new AndroidDeviceProfile { Manufacturer = "Amazon" });
        Assert.Same(installed, AndroidRuntime.Current);
        // A handle made without a runtime argument uses the current one, here the installed
        // profile. The block releases it before Reset replaces that runtime.
        using (var cls = new JavaClassHandle(DeviceFactsPlugin.ClassName))
        {
            Assert.Equal("Amazon", cls.CallStatic<string>("Wevra_Core_Platform_Manufacturer"));
        }

        AndroidRuntime.Reset();
        Assert.NotSame(installed, AndroidRuntime.Current);
        Assert.Equal("Veltra", AndroidRuntime.Current.Profile.Manufacturer);
    }
}
