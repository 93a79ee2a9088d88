namespace Platform.Android;

/// <summary>
/// The maker's device-facts plug-in on the Android side: a class constructible without arguments
/// whose static methods "Wevra_Core_Platform_" + fact answer either with an answer object
/// (fields "exceptionString" and "boolResult", "doubleResult" or "stringResult") or with text.
/// Answers come from the runtime's device profile unless a test scripts them here.
/// </summary>
public sealed class DeviceFactsPlugin
{
    public const string ClassName = "com.wevra.core.platform.DeviceFacts";
    public const string AnswerClassName = ClassName + "$Answer";
    public const string MethodPrefix = "Wevra_Core_Platform_";

    private static readonly Fact[] Facts =
    {
        new("AreRemoteNotificationsEnabled", AnswerKind.Bool, p => p.AreRemoteNotificationsEnabled),
        new("AreNotificationsDisplayed", AnswerKind.String, p => p.AreNotificationsDisplayed),
        new("CarrierName", AnswerKind.String, p => p.CarrierName),
        new("ConnectionType", AnswerKind.String, p => p.ConnectionType),
        new("IsAdTrackingEnabled", AnswerKind.Bool, p => p.IsAdTrackingEnabled),
        new("LocaleCode", AnswerKind.Direct, p => p.LocaleCode),
        new("TimeZone", AnswerKind.Direct, p => p.TimeZone),
        new("IsTablet", AnswerKind.Bool, p => p.IsTablet),
        new("OperatingSystem", AnswerKind.Direct, p => p.OperatingSystem),
        new("Manufacturer", AnswerKind.Direct, p => p.Manufacturer),
        new("DeviceModel", AnswerKind.Direct, p => p.DeviceModel),
        new("DeviceName", AnswerKind.String, p => p.DeviceName),
        new("DeviceMemoryMB", AnswerKind.Double, p => p.DeviceMemoryMB),
        new("CurrentMemoryMB", AnswerKind.Double, p => p.CurrentMemoryMB),
        new("RemainingMemoryMB", AnswerKind.Double, p => p.RemainingMemoryMB),
        new("ScreenHeight", AnswerKind.Double, p => p.ScreenHeight),
        new("ScreenWidth", AnswerKind.Double, p => p.ScreenWidth),
        new("ScreenDpi", AnswerKind.Double, p => p.ScreenDpi),
        new("AndroidId", AnswerKind.String, p => p.AndroidId),
        new("GoogleAdvertisingId", AnswerKind.String, p => p.AdvertisingId),
    };

    private readonly AndroidRuntime _runtime;
    private readonly object _lock = new();
    private readonly Dictionary<string, Func<object?>> _answers = new();
    private readonly Dictionary<string, string?> _exceptionStrings = new();

    internal DeviceFactsPlugin(AndroidRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>The fact names (without the method prefix) the plug-in answers.</summary>
    public static IReadOnlyList<string> FactNames { get; } = Facts.Select(f => f.Name).ToArray();

    /// <summary>Replaces the profile's answer for a fact with a fixed value (any kind, none included).</summary>
    public void SetAnswer(string fact, object? value) => SetAnswer(fact, () => value);

    /// <summary>Replaces the profile's answer with a function called for every answer; it may throw.</summary>
    public void SetAnswer(string fact, Func<object?> answer)
    {
        Find(fact);
        lock (_lock)
        {
            _answers[fact] = answer;
        }
    }

    /// <summary>Makes the fact's method raise a Java exception through the native interface.</summary>
    public void SetThrows(string fact, string message = "device facts failed")
    {
        Find(fact);
        _runtime.Throw(ClassName, MethodPrefix + fact, new JavaException("java.lang.RuntimeException", message));
    }

    /// <summary>Makes the fact's answer object carry the text as "exceptionString" (its result field still set).</summary>
    public void SetExceptionString(string fact, string? text)
    {
        if (Find(fact).Kind == AnswerKind.Direct)
        {
            throw new ArgumentException(fact + " answers with text, not with an answer object", nameof(fact));
        }

        lock (_lock)
        {
            _exceptionStrings[fact] = text;
        }
    }

    /// <summary>Back to the profile's answer, without error text or failure.</summary>
    public void Restore(string fact)
    {
        Find(fact);
        lock (_lock)
        {
            _answers.Remove(fact);
            _exceptionStrings.Remove(fact);
        }

        _runtime.ClearFailure(ClassName, MethodPrefix + fact);
    }

    internal JavaClassModel BuildModel()
    {
        var model = new JavaClassModel(ClassName) { Constructor = _ => new JavaInstance(ClassName) };
        foreach (var fact in Facts)
        {
            model.StaticMethods[MethodPrefix + fact.Name] = _ => Answer(fact);
        }

        return model;
    }

    internal JavaClassModel BuildAnswerModel() => new(AnswerClassName);

    private object? Answer(Fact fact)
    {
        Func<object?>? scripted;
        string? exceptionString;
        lock (_lock)
        {
            _answers.TryGetValue(fact.Name, out scripted);
            _exceptionStrings.TryGetValue(fact.Name, out exceptionString);
        }

        var value = scripted is null ? fact.FromProfile(_runtime.Profile) : scripted();
        if (fact.Kind == AnswerKind.Direct)
        {
            return value;
        }

        var answer = new JavaInstance(AnswerClassName);
        answer.Fields["exceptionString"] = exceptionString ?? "";
        answer.Fields["boolResult"] = false;
        answer.Fields["doubleResult"] = 0.0;
        answer.Fields["stringResult"] = null;
        answer.Fields[fact.Kind switch
        {
            AnswerKind.Bool => "boolResult",
            AnswerKind.Double => "doubleResult",
            _ => "stringResult",
        }] = value;
        return answer;
    }

    private static Fact Find(string fact) =>
        Array.Find(Facts, f => f.Name == fact) ?? throw new ArgumentException("unknown device fact " + fact, nameof(fact));

    private enum AnswerKind
    {
        Bool,
        Double,
        String,
        Direct,
    }

    private sealed record Fact(string Name, AnswerKind Kind, Func<AndroidDeviceProfile, object?> FromProfile);
}
