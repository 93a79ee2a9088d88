using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Hublon.Core;

/// <summary>The root's common settings: logging, exception hooks, preferences, network and backend services.</summary>
public partial class CommonSettings
{
    /// <summary>Receives task faults that nobody observed.</summary>
    public delegate void UnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e);

    private CommonSettings(Builder builder)
    {
        ConsoleLoggingMatchPattern = builder.ConsoleLoggingMatchPattern;
        ForwardEngineLogs = builder.ForwardEngineLogs;
        ConsoleLoggingLevel = builder.ConsoleLoggingLevel;
        TaskExceptionDelegate = builder.TaskExceptionDelegate;
        RuntimeEnvironment = builder.RuntimeEnvironment;
        WevraServiceUrl = builder.WevraServiceUrl;
        OverridePreferences = builder.OverridePreferences;
        UseReachabilityNetStatus = builder.UseReachabilityNetStatus;
        NetSettings = builder.NetSettings;
        ServicesSettings = builder.ServicesSettings;
    }

    /// <summary>Logger-name pattern of the console rule; null installs none.</summary>
    public string? ConsoleLoggingMatchPattern { get; }

    public bool ForwardEngineLogs { get; }

    public LogLevel ConsoleLoggingLevel { get; }

    public UnobservedTaskException? TaskExceptionDelegate { get; }

    public RuntimeEnvironment RuntimeEnvironment { get; }

    /// <summary>The backend address used when no services settings are given.</summary>
    public string? WevraServiceUrl { get; }

    public PreferencesBase? OverridePreferences { get; }

    public bool UseReachabilityNetStatus { get; }

    public NetSettings? NetSettings { get; }

    public ServicesSettings? ServicesSettings { get; }
}
