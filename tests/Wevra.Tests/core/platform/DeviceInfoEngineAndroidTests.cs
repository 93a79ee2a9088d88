/*
 * Runs the Android device facts against a simulated Android runtime and a scoped engine world,
 * with every log line captured. A test changes the runtime's profile or a plugin answer, reads the
 * fact through the static DeviceInfo facade or a fresh engine object, then checks the value, the
 * recorded Java calls, the log and that no Java handle is left alive. The persistent-path tests
 * damage the engine's real folder on disk to force each fallback. A second class covers the editor
 * variant, which needs only the engine world. Both run in the process-state collection because the
 * facade, runtime and logging rules are static.
 */
using Platform.Android;
using Wevra.Core.Platform;
using Wevra.Core.WLogger;
using Assert = Xunit.Assert;
using FactPlatform = Wevra.Core.Platform.Platform;
using Platform.Tests.Files;

namespace Wevra.Tests.Core.Platform;

[Collection(Wevra.Tests.Core.Logging.ProcessStateCollection.Name)]
public sealed class DeviceInfoEngineAndroidTests : IDisposable
{
    /// <summary>
    /// Must equal the name of the file the engine writes to test a folder. If the two drifted
    /// apart, the checks that no probe is left behind would pass without proving anything.
    /// </summary>
    private const string Probe = "ec4b297d59178d25616a06de5d8aa5ed.txt";

    /// <summary>
    /// Field initializers run top to bottom before the constructor body, so logging is captured
    /// before the engine world and the Android runtime are set up.
    /// </summary>
    private readonly CapturedLog _log = new();
    private readonly EngineScope _engine = new();
    private readonly AndroidRuntime _android;

    public DeviceInfoEngineAndroidTests()
    {
        _android = AndroidRuntime.Install(new AndroidDeviceProfile
        {
            FilesFolder = Path.Combine(_engine.DataFolder + "-files", "files"),
        });
        // The facade is static and may still hold answers from an earlier test; it has to forget
        // them once the new runtime is in place.
        DeviceInfo.Reset();
        DeviceInfo.OverrideIsTablet = null;
    }

    public void Dispose()
    {
        DeviceInfo.Reset();
        AndroidRuntime.Reset();
        _engine.Dispose();
        // Disposed after the engine and runtime, so their teardown still runs under the captured
        // rules.
        _log.Dispose();
        // Not every test creates this folder, and Directory.Delete throws when it is missing.
        if (Directory.Exists(_engine.DataFolder + "-files"))
        {
            Directory.Delete(_engine.DataFolder + "-files", true);
        }
    }

    [Fact]
    public void DefaultPhone_AnswersThroughTheFacade_AndEveryHandleIsReleased()
    {
        Assert.IsType<DeviceInfoEngineAndroid>(DeviceInfo.BaseInstance);
        Assert.Equal("Veltra", DeviceInfo.Manufacturer);
        Assert.Equal("Veltra V8", DeviceInfo.DeviceModel);
        Assert.Equal(FactPlatform.Android, DeviceInfo.Platform);
        Assert.Equal(FormFactor.Phone, DeviceInfo.FormFactor);
        Assert.Equal(ClientId.AndroidPhone, DeviceInfo.ClientId);
        Assert.Equal(1080, DeviceInfo.ScreenWidth);
        Assert.Equal(2400, DeviceInfo.ScreenHeight);
        Assert.Equal(420.0, DeviceInfo.ScreenDpi);
        Assert.Equal(7680.0, DeviceInfo.DeviceMemoryMB);
        Assert.Equal(TriState.True, DeviceInfo.IsAdTrackingEnabled);
        Assert.Equal(TriState.True, DeviceInfo.AreNotificationsDisplayed);
        Assert.Equal(_android.Profile.AdvertisingId, DeviceInfo.GoogleAdvertisingId);
        Assert.Equal(_android.Profile.TimeZone, DeviceInfo.TimeZone);
        Assert.Equal(_android.Profile.LocaleCode, DeviceInfo.LocaleCode);
        // Checked after all the reads above, so a handle leaked by any one of them would show.
        Assert.Equal(0, _android.LiveHandles);
        Assert.Empty(_log.At(LogLevel.Error));
    }

    /// <summary>
    /// Each row gives the property, the plugin method's name without its prefix, the plugin's
    /// answer and the value expected. The two names differ for FormFactor, which is worked out from
    /// IsTablet. Some answers change on the way: the text "false" becomes TriState.False, and 444.9
    /// becomes 444.
    /// </summary>
    public static TheoryData<string, string, object?, object?> PluginFacts() => new()
    {
        { "AreRemoteNotificationsEnabled", "AreRemoteNotificationsEnabled", false, TriState.False },
        { "AreNotificationsDisplayed", "AreNotificationsDisplayed", "false", TriState.False },
        { "CarrierName", "CarrierName", "carrier-x", "carrier-x" },
        { "ConnectionType", "ConnectionType", "cellular-x", "cellular-x" },
        { "IsAdTrackingEnabled", "IsAdTrackingEnabled", false, TriState.False },
        { "LocaleCode", "LocaleCode", "pt-BR", "pt-BR" },
        { "TimeZone", "TimeZone", "Asia/Tokyo", "Asia/Tokyo" },
        { "FormFactor", "IsTablet", true, FormFactor.Tablet },
        { "OperatingSystem", "OperatingSystem", "os-x", "os-x" },
        { "Manufacturer", "Manufacturer", "maker-x", "maker-x" },
        { "DeviceModel", "DeviceModel", "model-x", "model-x" },
        { "DeviceName", "DeviceName", "name-x", "name-x" },
        { "DeviceMemoryMB", "DeviceMemoryMB", 111.5, 111.5 },
        { "CurrentMemoryMB", "CurrentMemoryMB", 222.5, 222.5 },
        { "RemainingMemoryMB", "RemainingMemoryMB", 333.5, 333.5 },
        { "ScreenHeight", "ScreenHeight", 444.9, 444 },
        { "ScreenWidth", "ScreenWidth", 555.9, 555 },
        { "ScreenDpi", "ScreenDpi", 666.5, 666.5 },
        { "AndroidId", "AndroidId", "id-x", "id-x" },
        { "GoogleAdvertisingId", "GoogleAdvertisingId", "ad-x", "ad-x" },
    };

    [Theory]
    [MemberData(nameof(PluginFacts))]
    public void EachFact_ComesFromItsOwnPluginMethod(string fact, string method, object? answer, object? expected)
    {
        _android.DeviceFacts.SetAnswer(method, answer);
        // Forgets earlier calls, so the one asserted below must come from this read.
        _android.ClearCalls();

        // Uses a new engine object, not the facade, so no remembered answer can stand in for the
        // plugin's.
        var value = typeof(DeviceInfoEngineAndroid).GetProperty(fact)!.GetValue(new DeviceInfoEngineAndroid());

        Assert.Equal(expected, value);
        Assert.Contains(_android.Calls, c => c.Kind == JavaCallKind.CallStatic && c.Member == "Wevra_Core_Platform_" + method);
        Assert.Equal(0, _android.LiveHandles);
    }

    [Fact]
    public void AnAmazonManufacturer_IsAKindle_AndTheAdvertisingFactsSkipThePlugin()
    {
        _android.DeviceFacts.SetAnswer("Manufacturer", "Amazon");
        Assert.Equal(FactPlatform.Amazon, DeviceInfo.Platform);
        Assert.Equal(ClientId.Kindle, DeviceInfo.ClientId);
        Assert.Equal(TriState.False, DeviceInfo.IsAdTrackingEnabled);
        Assert.Equal("Unknown", DeviceInfo.GoogleAdvertisingId);
        // Comes after both advertising facts have been read; placed earlier it would hold
        // trivially.
        Assert.DoesNotContain(_android.Calls, c => c.Member is "Wevra_Core_Platform_IsAdTrackingEnabled" or "Wevra_Core_Platform_GoogleAdvertisingId");
    }

    [Fact]
    public void ATabletForm_GivesAnAndroidTabletClient()
    {
        // The runtime reads the profile when asked, so changing it after Install still takes
        // effect.
        _android.Profile.IsTablet = true;
        Assert.Equal(FormFactor.Tablet, DeviceInfo.FormFactor);
        Assert.Equal(ClientId.AndroidTablet, DeviceInfo.ClientId);
    }

    /// <summary>
    /// The exception string comes along with a normal result, unlike a thrown JavaException: it
    /// costs an Error line, but the fact keeps its value.
    /// </summary>
    [Fact]
    public void AnAnswerWithAnExceptionString_IsLogged_AndItsResultStillUsed()
    {
        _android.DeviceFacts.SetExceptionString("AreRemoteNotificationsEnabled", "java.lang.SecurityException: denied");
        Assert.Equal(TriState.True, DeviceInfo.AreRemoteNotificationsEnabled);
        _log.Single(LogLevel.Error, "Exception in Java method Wevra_Core_Platform_AreRemoteNotificationsEnabled\njava.lang.SecurityException: denied");
    }

    /// <summary>
    /// The plugin answers with text here. Only "true" and "false" count, whatever their case;
    /// anything else, null included, is Unknown.
    /// </summary>
    [Theory]
    [InlineData("TRUE", TriState.True)]
    [InlineData("False", TriState.False)]
    [InlineData("yes", TriState.Unknown)]
    [InlineData(null, TriState.Unknown)]
    public void NotificationsDisplayed_IsReadAsTextInAnyLetterCase(string? answer, TriState expected)
    {
        _android.DeviceFacts.SetAnswer("AreNotificationsDisplayed", answer);
        Assert.Equal(expected, DeviceInfo.AreNotificationsDisplayed);
    }

    /// <summary>
    /// 100.9 loses its fraction and gives 100. A negative size gives 0 instead of -3, and 1e12
    /// gives 0 because it is beyond int's maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData(100.9, 100)]
    [InlineData(-3.5, 0)]
    [InlineData(1e12, 0)]
    public void ScreenHeight_IsTruncatedTowardZero_AndUnusableSizesGiveZero(double answer, int expected)
    {
        _android.DeviceFacts.SetAnswer("ScreenHeight", answer);
        Assert.Equal(expected, DeviceInfo.ScreenHeight);
    }

    [Fact]
    public void WithoutPlayServices_TheAdvertisingFactsAreFalseAndUnknown()
    {
        // Missing Play Services is an expected state, so each fact leaves an Info line, not an
        // error.
        _android.Profile.PlayServicesStatus = 1;
        Assert.Equal(TriState.False, DeviceInfo.IsAdTrackingEnabled);
        Assert.Equal("Unknown", DeviceInfo.GoogleAdvertisingId);
        _log.Single(LogLevel.Info, "IsAdTrackingEnabled called while Google Play Services are not available.");
        _log.Single(LogLevel.Info, "GoogleAdvertisingId called while Google Play Services are not available.");
    }

    [Fact]
    public void APluginFactThatThrows_IsUnknownAndAskedAgain()
    {
        _android.DeviceFacts.SetThrows("CarrierName");
        Assert.Equal("Unknown", DeviceInfo.CarrierName);
        Assert.IsType<JavaException>(_log.Single(LogLevel.Error, "Wevra.Core.Platform.DeviceInfoEngineAndroid.CarrierName failed.").Exception);

        // There is no DeviceInfo.Reset between the two reads, so the second answer shows that a
        // failed read is not remembered.
        _android.DeviceFacts.Restore("CarrierName");
        Assert.Equal("Northwind Mobile", DeviceInfo.CarrierName);
        Assert.Equal(0, _android.LiveHandles);
    }

    [Fact]
    public void AnEmptyTimeZone_IsUnknown()
    {
        _android.DeviceFacts.SetAnswer("TimeZone", "");
        Assert.Equal("Unknown", new DeviceInfoEngineAndroid().TimeZone);
    }

    [Fact]
    public void NoManufacturer_MakesClientIdAndPlatformUnknown()
    {
        // Client id and platform are both derived from the manufacturer, so without one they are
        // Unknown and do not default to Android.
        _android.DeviceFacts.SetAnswer("Manufacturer", (object?)null);
        Assert.Equal(ClientId.Unknown, DeviceInfo.ClientId);
        Assert.Equal(FactPlatform.Unknown, DeviceInfo.Platform);
    }

    [Fact]
    public void AWritableEngineFolder_IsUsedWithoutAskingAndroid_AndTheProbeIsRemoved()
    {
        Assert.Equal(_engine.DataFolder, DeviceInfo.PersistentDataPath);
        // The internal folder is only a fallback: once the probe succeeds in the engine's folder,
        // Android is not asked.
        Assert.DoesNotContain(_android.Calls, c => c.Member == "getFilesDir");
        Assert.False(File.Exists(Path.Combine(_engine.DataFolder, Probe)));
    }

    // A full disk takes the probe's name but not its text; the refused probe is removed. Mounting needs root (tests/README.md).
    [Fact]
    public void AFullEngineFolder_LeavesNoEmptyProbeBehind()
    {
        SystemCommand.Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", _engine.DataFolder);
        try
        {
            // Writes zeros until the 64k file system is full. cat then fails, and the closing
            // "true" makes the shell exit with success all the same.
            SystemCommand.Run("sh", "-c", $"cat /dev/zero > '{Path.Combine(_engine.DataFolder, "filler")}' 2>/dev/null; true");

            // The full folder is passed over for the internal one.
            Assert.Equal(_android.Profile.FilesFolder, DeviceInfo.PersistentDataPath);

            Assert.False(File.Exists(Path.Combine(_engine.DataFolder, Probe)));
        }
        finally
        {
            // Has to happen before Dispose cleans up the folder, even when an assertion fails; -l
            // detaches the mount even if something still uses it.
            SystemCommand.Run("umount", "-l", _engine.DataFolder);
        }
    }

    [Fact]
    public void AnUnwritableEngineFolder_GivesTheWritableInternalFolder()
    {
        MakeEngineFolderUnwritable();
        Assert.Equal(_android.Profile.FilesFolder, DeviceInfo.PersistentDataPath);
        _log.Single(LogLevel.Info, "Using the internal file directory for DeviceInfo.PersistentDataPath: " + _android.Profile.FilesFolder);
        // The engine folder's failure is said as what it is: nothing defaults to it.
        var refused = Assert.Single(_log.At(LogLevel.Warn));
        Assert.Equal($"Exception while attempting to write to the data folder {_engine.DataFolder}.  Trying the internal files directory", refused.Message);
        Assert.Equal(0, _android.LiveHandles);
    }

    // A folder at the probe's name is no reason to leave the engine's folder: it is kept aside and the probe made.
    [Fact]
    public void AFolderAtTheProbesName_IsKeptAside_AndTheEngineFolderIsUsed()
    {
        var probe = Path.Combine(_engine.DataFolder, Probe);
        // The inner folder makes the obstacle non-empty, and finding it under the new name below
        // proves that the content was moved, not deleted.
        Directory.CreateDirectory(Path.Combine(probe, "inside"));

        Assert.Equal(_engine.DataFolder, DeviceInfo.PersistentDataPath);

        Assert.DoesNotContain(_android.Calls, c => c.Member == "getFilesDir");
        Assert.False(Path.Exists(probe));
        Assert.True(Directory.Exists(Path.Combine(probe + ".damaged", "inside")));
        _log.Single(LogLevel.Warn, $"The write probe's name {probe} held a folder, not a file; it is kept as {probe}.damaged");
    }

    [Fact]
    public void AnUnwritableInternalFolderToo_FallsBackToTheEngineFolder()
    {
        MakeEngineFolderUnwritable();
        // WriteAllText does not create missing folders, so the parent is made first. The file then
        // occupies the internal folder's path, and both candidates refuse the probe.
        Directory.CreateDirectory(Path.GetDirectoryName(_android.Profile.FilesFolder)!);
        File.WriteAllText(_android.Profile.FilesFolder!, "not a folder");
        Assert.Equal(_engine.DataFolder, DeviceInfo.PersistentDataPath);
        _log.Single(LogLevel.Warn, "Error while attempting to write to internal files directory.  Defaulting to Application.persistentDataPath: " + _engine.DataFolder);
    }

    [Fact]
    public void NoInternalFolder_FallsBackToTheEngineFolder()
    {
        MakeEngineFolderUnwritable();
        _android.Profile.FilesFolder = null;
        Assert.Equal(_engine.DataFolder, DeviceInfo.PersistentDataPath);
        _log.Single(LogLevel.Warn, "getFilesDir().getAbsolutePath() return null or empty.  Using Application.persistentDataPath: " + _engine.DataFolder);
    }

    [Fact]
    public void AFailingFolderLookup_FallsBackToTheEngineFolder()
    {
        MakeEngineFolderUnwritable();
        // The lookup itself throws here, while the test above has it return no path; the two cases
        // log different warnings, and only this one carries an exception.
        _android.Throw("android.content.ContextWrapper", "getFilesDir", new JavaException("java.lang.SecurityException", "no"));
        Assert.Equal(_engine.DataFolder, DeviceInfo.PersistentDataPath);
        var line = _log.Single(LogLevel.Warn, "Exception while getting the Android file directory.  Defaulting to Application.persistentDataPath: " + _engine.DataFolder);
        Assert.IsType<JavaException>(line.Exception);
        Assert.Equal(0, _android.LiveHandles);
    }

    [Fact]
    public void TheUniqueIdentifier_IsMadeStoredAndSavedOnce_AndReadByTheNextProcess()
    {
        var id = DeviceInfo.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        Assert.Equal(id, _engine.World.Preferences.GetString(DeviceInfoEngineCommon.deviceIdKey, ""));

        // Stands in for a new process: with the world restarted and the facade reset, the same id
        // can only come from saved preferences.
        _engine.Restart();
        DeviceInfo.Reset();
        Assert.Equal(id, DeviceInfo.DeviceUniqueIdentifier);
    }

    [Fact]
    public void AnIdentifierThatCannotBeSaved_IsLoggedMasked_AndStillReturned()
    {
        // With a file where the folder was, saving the preferences fails.
        Directory.Delete(_engine.DataFolder, true);
        File.WriteAllText(_engine.DataFolder, "a file where the folder was");
        try
        {
            var id = new DeviceInfoEngineAndroid().DeviceUniqueIdentifier!;
            var line = Assert.Single(_log.At(LogLevel.Error));
            Assert.Equal(
                "msg=\"Caught exception\" class=\"DeviceInfoEngineCommon\" key=\"Wevra_Core_EngineUtil_DeviceInfo_DeviceUniqueIdentifierKey\" value=\"" + new string('*', 32) + id[^4..] + "\"",
                line.Message);
            Assert.Equal(typeof(DeviceInfoEngineCommonLog).FullName, line.Name);
            Assert.NotNull(line.Exception);
        }
        finally
        {
            // Puts a real folder back so that the engine scope finds one when it is disposed.
            File.Delete(_engine.DataFolder);
            Directory.CreateDirectory(_engine.DataFolder);
        }
    }

    /// <summary>
    /// A file in the folder's place makes every write below that path fail, even for root, whom
    /// permission bits would not stop.
    /// </summary>
    private void MakeEngineFolderUnwritable()
    {
        Directory.Delete(_engine.DataFolder, true);
        File.WriteAllText(_engine.DataFolder, "a file where the folder was");
    }
}

/// <summary>
/// Builds the editor engine directly, without the facade or an Android runtime, so its answers come
/// from the engine world or are fixed placeholders.
/// </summary>
[Collection(Wevra.Tests.Core.Logging.ProcessStateCollection.Name)]
public sealed class DeviceInfoEngineEditorTests : IDisposable
{
    private readonly EngineScope _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Answers_AreEngineValuesAndPlaceholders()
    {
        var editor = new DeviceInfoEngineEditor();
        Assert.Equal(FactPlatform.Android, editor.Platform);
        Assert.Equal(_engine.World.Screen.Width, editor.ScreenWidth);
        Assert.Equal(_engine.World.Screen.Dpi, editor.ScreenDpi);
        Assert.Equal(_engine.World.Device.SystemMemoryMegabytes, editor.DeviceMemoryMB);
        // Remaining memory is not known in the editor and is given as -1, while current memory is
        // a live figure that can only be checked for being positive.
        Assert.Equal(-1.0, editor.RemainingMemoryMB);
        Assert.True(editor.CurrentMemoryMB > 0);
        Assert.Equal("Unknown", editor.Manufacturer);
        Assert.Equal(TriState.Unknown, editor.IsAdTrackingEnabled);
        Assert.Equal(_engine.DataFolder, editor.PersistentDataPath);
    }
}
