/*
 * Collects the common settings in mutable fields and turns them into a read-only CommonSettings.
 * Build only warns about conflicts; Hublon's ConstructCommon later decides which value wins. The
 * constructor copies the fields, so changing the builder afterwards leaves settings already built
 * as they were, though objects such as NetSettings are shared.
 */
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Hublon.Core;

public partial class CommonSettings
{
    public class Builder
    {
        private static readonly Logger Logger = new("Wevra.Hublon.Core.CommonSettings");

        public string? ConsoleLoggingMatchPattern = ".*";
        public bool ForwardEngineLogs;
        public LogLevel ConsoleLoggingLevel = LogLevel.Trace;
        public UnobservedTaskException? TaskExceptionDelegate;
        public RuntimeEnvironment RuntimeEnvironment = RuntimeEnvironment.Production;
        public string? WevraServiceUrl;
        public PreferencesBase? OverridePreferences;
        public bool UseReachabilityNetStatus;
        public NetSettings? NetSettings;
        public ServicesSettings? ServicesSettings;

        /// <summary>Warns about services settings the root will not use as given; never fails.</summary>
        public CommonSettings Build()
        {
            if (ServicesSettings is not null)
            {
                // An exact, case-sensitive comparison: a trailing slash is enough to warn. The
                // address inside ServicesSettings is the one used.
                if (WevraServiceUrl is not null && WevraServiceUrl != ServicesSettings.WevraServiceUrl)
                {
                    Logger.Warn("CommonSettings.ServicesSettings.WevraServiceUrl of {0} does not match CommonSettings.WevraServiceUrl of {1}",
                        ServicesSettings.WevraServiceUrl, WevraServiceUrl);
                }

                if (ServicesSettings.ThreadDispatcher is not null)
                {
                    // ConstructCommon overwrites it with the dispatcher it creates itself.
                    Logger.Warn("CommonSettings.ServicesSettings.ThreadDispatcher is not null, this thread dispatcher will not be used.");
                }
            }

            return new CommonSettings(this);
        }
    }
}
