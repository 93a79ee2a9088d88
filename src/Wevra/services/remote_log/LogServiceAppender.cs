using Wevra.Core.ErrorHandling;
using Wevra.Core.Platform;
using Wevra.Core.WLogger;
using EngineVersion = global::Platform.Engine.EngineVersion;

namespace Wevra.Wdk.Services.Log;

/// <summary>
/// The log appender that turns log lines into remote log entries, each sent as a one-entry batch with the device
/// and engine facts as batch modifiers. Runs on whatever thread logged; the service it is given guards itself.
/// </summary>
public partial class LogServiceAppender : AppenderBase
{
    public const string LogServiceAppenderNameSpace = "Wevra.Wdk.Services.Log";
    public const int StackTraceMaxLength = 5000;

    public static readonly IReadOnlyDictionary<LogLevel, string> logLevelToString = new Dictionary<LogLevel, string>
    {
        [LogLevel.Trace] = "trace",
        [LogLevel.Debug] = "debug",
        [LogLevel.Info] = "info",
        [LogLevel.Warn] = "warn",
        [LogLevel.Error] = "error",
    };

    private readonly LogSampler? logSampler;
    private readonly ILogService? logService;
    private readonly List<IEntryModifier> modifiers = new();

    public LogServiceAppender(LogSampler? logSampler, ILogService? logService, IEnumerable<IEntryModifier>? entryModifiers)
    {
        // Without a service the appender drops every line; it is not meant to be registered.
        if (!Preconditions.NotNull(logService, "logService")) return;
        this.logSampler = logSampler;
        this.logService = logService;
        if (entryModifiers is not null) modifiers.AddRange(entryModifiers);
        modifiers.Add(new EntryModifierPackageInfo());
        SetDeviceInfo(DeviceInfoBatchModifiers);
        SetEngineInfo(DeviceInfoBatchModifiers);
    }

    /// <summary>Changes an entry's fields before it is sent.</summary>
    public interface IEntryModifier
    {
        void Modify(Dictionary<string, string?> entry);
    }

    /// <summary>The device and engine facts sent with every entry, read once at construction.</summary>
    public Dictionary<string, string> DeviceInfoBatchModifiers { get; } = new();

    public override bool UsesStackTrace => true;

    public override bool UsesStackTraceForLevel(LogLevel logLevel) => logLevel == LogLevel.Error;

    public void AddEntryModifier(IEntryModifier modifier) => modifiers.Add(modifier);

    public static void SetDeviceInfo(IDictionary<string, string> entry)
    {
        entry["DeviceOS"] = DeviceInfo.OperatingSystem;
        entry["DeviceId"] = DeviceInfo.DeviceUniqueIdentifier;
        entry["DeviceCarrier"] = DeviceInfo.CarrierName;
        entry["DeviceLocale"] = DeviceInfo.LocaleCode;
        entry["DeviceTimeZone"] = DeviceInfo.TimeZone;
        entry["DeviceFormFactor"] = DeviceInfo.FormFactor.ToString();
        entry["DeviceManufacturer"] = DeviceInfo.Manufacturer;
        entry["DeviceModel"] = DeviceInfo.DeviceModel;
        entry["DeviceClientId"] = DeviceInfo.ClientId.ToString();
        entry["DevicePlatform"] = DeviceInfo.Platform.ToString();
    }

    public static void SetEngineInfo(IDictionary<string, string> entry) => entry["EngineVersion"] = EngineVersion.Text;

    public override void WriteMessage(LogLevel level, string name, string message, Exception? e, string? stackTrace, DateTime timeOccurred)
    {
        if (logService is null) return;
        if (logSampler is not null && !logSampler.IsSampled(Config.PlayerId)) return;
        var occurred = new DateTimeOffset(DateTime.SpecifyKind(timeOccurred, DateTimeKind.Unspecified), TimeSpan.Zero);
        if (e is AggregateException aggregate)
        {
            foreach (var inner in aggregate.Flatten().InnerExceptions) Send(level, name, message, inner, null, occurred);
            return;
        }

        Send(level, name, message, e, e is null ? stackTrace : null, occurred);
    }
}
