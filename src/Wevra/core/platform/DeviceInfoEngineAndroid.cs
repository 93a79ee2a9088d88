/*
 * Reads Android device facts through static methods of a Java plug-in class. CallAnswer handles
 * methods that return an answer object with typed result fields, and CallDirect those that return
 * text. Some facts build on others: the platform and client id depend on the manufacturer, and the
 * advertising facts first check Google Play Services and then the client id. Some of these lookups
 * go back through the DeviceInfo facade, not this object's own property. Java handles are held in
 * using declarations, so they are released even when a call throws.
 */
using Platform.Android;
using Wevra.Core.WLogger;

namespace Wevra.Core.Platform;

/// <summary>
/// Device facts on Android: most come from the maker's device-facts plug-in through the native
/// interface; the data folder is chosen by writing a probe file. Errors of the native interface are
/// not caught here: the facade turns them into its unknown answers.
/// </summary>
public partial class DeviceInfoEngineAndroid : DeviceInfoEngineCommon
{
    public const string PluginClassName = "com.wevra.core.platform.DeviceFacts";

    /// <summary>
    /// Joined with the fact's name to form the Java method name: "CarrierName" calls
    /// Wevra_Core_Platform_CarrierName.
    /// </summary>
    private const string MethodPrefix = "Wevra_Core_Platform_";

    /// <summary>
    /// Maps the type asked of CallAnswer to the answer object's field. A type without an entry
    /// makes the lookup throw, so a new result type needs its entry here first.
    /// </summary>
    private static readonly Dictionary<Type, string> resultNames = new()
    {
        [typeof(bool)] = "boolResult",
        [typeof(double)] = "doubleResult",
        [typeof(string)] = "stringResult",
    };

    public override TriState AreRemoteNotificationsEnabled => ToTriState(CallAnswer<bool>("AreRemoteNotificationsEnabled"));

    public override TriState AreNotificationsDisplayed
    {
        get
        {
            // The plug-in answers this fact as text, which leaves room for a third state: "TRUE"
            // gives True, "false" gives False, and null, empty or other text gives Unknown.
            var text = CallAnswer<string?>("AreNotificationsDisplayed");
            if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase))
            {
                return TriState.True;
            }

            return string.Equals(text, "false", StringComparison.OrdinalIgnoreCase) ? TriState.False : TriState.Unknown;
        }
    }

    public override string? CarrierName => CallAnswer<string?>("CarrierName");

    public override string? ConnectionType => CallAnswer<string?>("ConnectionType");

    public override TriState IsAdTrackingEnabled
    {
        get
        {
            // Checked first, so that without Play Services neither the client id nor the plug-in
            // is asked. The answer is then a definite False, not Unknown.
            if (!ArePlayServicesAvailable())
            {
                Log<DeviceInfoEngineAndroid>.Info("IsAdTrackingEnabled called while Google Play Services are not available.");
                return TriState.False;
            }

            return DeviceInfo.ClientId == ClientId.Kindle ? TriState.False : ToTriState(CallAnswer<bool>("IsAdTrackingEnabled"));
        }
    }

    public override string? LocaleCode => CallDirect("LocaleCode");

    public override string? TimeZone
    {
        get
        {
            var zone = CallDirect("TimeZone");
            // Replacing empty text here means the facade receives a non-empty value and logs no
            // error, unlike LocaleCode, whose null or empty text is passed on.
            return string.IsNullOrEmpty(zone) ? DeviceInfo.UnknownValue : zone;
        }
    }

    /// <summary>
    /// The plug-in gives a yes or no, so a successful read is either Tablet or Phone; a failed call
    /// throws instead of giving an unknown member.
    /// </summary>
    public override FormFactor FormFactor => CallAnswer<bool>("IsTablet") ? FormFactor.Tablet : FormFactor.Phone;

    public override ClientId ClientId
    {
        get
        {
            if (IsAmazon(Manufacturer))
            {
                return ClientId.Kindle;
            }

            // Asks the facade, not this object's FormFactor. Anything other than Tablet, an
            // unknown form factor included, counts as a phone.
            return DeviceInfo.FormFactor == FormFactor.Tablet ? ClientId.AndroidTablet : ClientId.AndroidPhone;
        }
    }

    public override string? OperatingSystem => CallDirect("OperatingSystem");

    public override Platform Platform => IsAmazon(Manufacturer) ? Platform.Amazon : Platform.Android;

    public override string? Manufacturer => CallDirect("Manufacturer");

    public override string? DeviceModel => CallDirect("DeviceModel");

    public override string? DeviceName => CallAnswer<string?>("DeviceName");

    public override double DeviceMemoryMB => CallAnswer<double>("DeviceMemoryMB");

    public override double CurrentMemoryMB => CallAnswer<double>("CurrentMemoryMB");

    public override double RemainingMemoryMB => CallAnswer<double>("RemainingMemoryMB");

    // Truncated toward zero; a value outside the 32-bit range fails rather than wrapping.
    public override int ScreenHeight => checked((int)CallAnswer<double>("ScreenHeight"));

    /// <summary>
    /// Converts as the height does: 1080.9 becomes 1080, while 3000000000 throws an
    /// OverflowException.
    /// </summary>
    public override int ScreenWidth => checked((int)CallAnswer<double>("ScreenWidth"));

    public override double ScreenDpi => CallAnswer<double>("ScreenDpi");

    public override string? AndroidId => CallAnswer<string?>("AndroidId");

    public override string? GoogleAdvertisingId
    {
        get
        {
            if (!ArePlayServicesAvailable())
            {
                Log<DeviceInfoEngineAndroid>.Info("GoogleAdvertisingId called while Google Play Services are not available.");
                return DeviceInfo.UnknownValue;
            }

            // On a Kindle the plug-in is not asked, and the placeholder is returned as a normal
            // answer.
            return DeviceInfo.ClientId == ClientId.Kindle ? DeviceInfo.UnknownValue : CallAnswer<string?>("GoogleAdvertisingId");
        }
    }

    /// <summary>
    /// Matches the text anywhere in the name, in any letter case. The name must not be null: the
    /// "!" only quiets the compiler, and a null throws here.
    /// </summary>
    private static bool IsAmazon(string? manufacturer) => manufacturer!.Contains("amazon", StringComparison.OrdinalIgnoreCase);

    private static TriState ToTriState(bool value) => value ? TriState.True : TriState.False;

    /// <summary>Calls a fact answering with an answer object and reads its result field.</summary>
    private static T CallAnswer<T>(string fact)
    {
        var method = MethodPrefix + fact;
        using var pluginClass = new JavaClassHandle(PluginClassName);
        using var plugin = pluginClass.NewObject();
        // A missing answer object is raised as an exception, since there would be no fields to
        // read below.
        using var answer = pluginClass.CallStatic<JavaObjectHandle>(method)
            ?? throw new JavaException("java.lang.NullPointerException", method + " answered none");
        var exceptionString = answer.Get<string?>("exceptionString");
        // Exception text from Java is logged but does not end the call; the result field is still
        // read and returned.
        if (!string.IsNullOrEmpty(exceptionString))
        {
            Log<DeviceInfoEngineAndroid>.Error("Exception in Java method {0}\n{1}", method, exceptionString);
        }

        // GetUnderlyingType gives null for a type that is not Nullable, so the type itself is then
        // the key: double reads "doubleResult", and bool? would read "boolResult" just as bool
        // does.
        return answer.Get<T>(resultNames[Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T)]);
    }

    /// <summary>Calls a fact answering with its text directly.</summary>
    private static string? CallDirect(string fact)
    {
        // No answer object is involved, so there is no exception text to check, and a null result
        // goes to the caller as it is.
        using var pluginClass = new JavaClassHandle(PluginClassName);
        using var plugin = pluginClass.NewObject();
        return pluginClass.CallStatic<string?>(MethodPrefix + fact);
    }

    private static bool ArePlayServicesAvailable()
    {
        using var availabilityClass = new JavaClassHandle("com.google.android.gms.common.GoogleApiAvailability");
        using var availability = availabilityClass.CallStatic<JavaObjectHandle>("getInstance");
        using var activity = CurrentActivity();
        // Only code 0 counts as available; any other code makes the advertising facts take their
        // fallback.
        return availability.Call<int>("isGooglePlayServicesAvailable", activity) == 0;
    }

    /// <summary>
    /// The caller owns the returned handle and must dispose it, as ArePlayServicesAvailable and
    /// InternalFilesFolder do with using.
    /// </summary>
    private static JavaObjectHandle CurrentActivity()
    {
        using var player = new JavaClassHandle(AndroidRuntime.PlayerClassName);
        return player.GetStatic<JavaObjectHandle>("currentActivity");
    }
}
