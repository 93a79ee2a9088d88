/*
 * Checks the simulated plugin that answers device facts through static Java methods named by a
 * prefix plus the fact. A fact answers in one of two forms: plain text, read with Direct, or an
 * object with typed result fields and an exceptionString, read with AnswerObject. The answers come
 * from the device profile until a test overrides a fact through the runtime's DeviceFacts, and
 * Restore returns that fact to the profile.
 */
using Platform.Android;

namespace Platform.Tests.Android;

public class DeviceFactsPluginTests
{
    private readonly AndroidRuntime _runtime = new();

    [Fact]
    public void DefaultDevice_IsAPhoneOf1080By2400At420Dpi_WithTheHostLocale()
    {
        Assert.False(AnswerObject<bool>("IsTablet", "boolResult"));
        Assert.Equal(1080.0, AnswerObject<double>("ScreenWidth", "doubleResult"));
        Assert.Equal(2400.0, AnswerObject<double>("ScreenHeight", "doubleResult"));
        Assert.Equal(420.0, AnswerObject<double>("ScreenDpi", "doubleResult"));
        // Memory, locale and time zone are checked only for being present, since no fixed value is
        // expected of them.
        Assert.True(AnswerObject<double>("DeviceMemoryMB", "doubleResult") > 0);
        Assert.False(string.IsNullOrEmpty(Direct("LocaleCode")));
        Assert.False(string.IsNullOrEmpty(Direct("TimeZone")));
        Assert.StartsWith("Android OS", Direct("OperatingSystem"));
    }

    [Fact]
    public void EveryFact_AnswersWithAnEmptyExceptionStringOrText()
    {
        foreach (var fact in DeviceFactsPlugin.FactNames)
        {
            // Calls the class model's method directly, without handles, so the raw answer and its
            // type can be inspected for each listed fact.
            var answer = _runtime.FindClassModel(DeviceFactsPlugin.ClassName)!.StaticMethods[DeviceFactsPlugin.MethodPrefix + fact]([]);
            // The fact is passed as the assertion message, so a failure names the one that broke.
            Assert.True(answer is string or JavaInstance, fact);
            if (answer is JavaInstance instance)
            {
                Assert.Equal("", instance.Fields["exceptionString"]);
            }
        }
    }

    [Fact]
    public void SetAnswer_ReplacesTheProfileAnswer_AndRestoreBringsItBack()
    {
        // The same call overrides both forms: for this fact the value lands in stringResult, while
        // for Manufacturer it is the returned text itself.
        _runtime.DeviceFacts.SetAnswer("AreNotificationsDisplayed", "yes");
        _runtime.DeviceFacts.SetAnswer("Manufacturer", "Amazon");
        Assert.Equal("yes", AnswerObject<string>("AreNotificationsDisplayed", "stringResult"));
        Assert.Equal("Amazon", Direct("Manufacturer"));

        _runtime.DeviceFacts.Restore("Manufacturer");
        Assert.Equal("Veltra", Direct("Manufacturer"));
    }

    [Fact]
    public void SetExceptionString_KeepsTheResultField()
    {
        // The error text sits beside the result and does not replace it, so boolResult still reads
        // true and the call itself does not throw.
        _runtime.DeviceFacts.SetExceptionString("IsAdTrackingEnabled", "java.lang.SecurityException: denied");
        using var cls = new JavaClassHandle(_runtime, DeviceFactsPlugin.ClassName);
        using var answer = cls.CallStatic<JavaObjectHandle>("Wevra_Core_Platform_IsAdTrackingEnabled");
        Assert.Equal("java.lang.SecurityException: denied", answer.Get<string>("exceptionString"));
        Assert.True(answer.Get<bool>("boolResult"));
        // TimeZone answers as plain text, so it has no exceptionString field to fill and the
        // request is refused.
        Assert.Throws<ArgumentException>(() => _runtime.DeviceFacts.SetExceptionString("TimeZone", "x"));
    }

    [Fact]
    public void SetThrows_RaisesAJavaExceptionFromTheStaticCall_AndIsRecorded()
    {
        // Unlike an exception string, this makes the static call itself throw. The call must be
        // recorded all the same, and Restore brings the profile's carrier back.
        _runtime.DeviceFacts.SetThrows("CarrierName", "no telephony");
        using var cls = new JavaClassHandle(_runtime, DeviceFactsPlugin.ClassName);
        var e = Assert.Throws<JavaException>(() => cls.CallStatic<JavaObjectHandle>("Wevra_Core_Platform_CarrierName"));
        Assert.Contains("no telephony", e.Message);
        Assert.Contains(new JavaCall(JavaCallKind.CallStatic, DeviceFactsPlugin.ClassName, "Wevra_Core_Platform_CarrierName"), _runtime.Calls);

        _runtime.DeviceFacts.Restore("CarrierName");
        Assert.Equal("Northwind Mobile", AnswerObject<string>("CarrierName", "stringResult"));
    }

    [Fact]
    public void UnknownFact_IsRefused()
    {
        // Fact names are checked when the override is set, so a misspelt one fails here and not
        // silently at a later read.
        Assert.Throws<ArgumentException>(() => _runtime.DeviceFacts.SetAnswer("Battery", 1));
    }

    /// <summary>
    /// For facts that answer with an object; field must be the result field matching T, such as
    /// doubleResult for a double.
    /// </summary>
    private T AnswerObject<T>(string fact, string field)
    {
        using var cls = new JavaClassHandle(_runtime, DeviceFactsPlugin.ClassName);
        using var plugin = cls.NewObject();
        using var answer = cls.CallStatic<JavaObjectHandle>(DeviceFactsPlugin.MethodPrefix + fact);
        return answer.Get<T>(field);
    }

    private string? Direct(string fact)
    {
        using var cls = new JavaClassHandle(_runtime, DeviceFactsPlugin.ClassName);
        return cls.CallStatic<string>(DeviceFactsPlugin.MethodPrefix + fact);
    }
}
