/*
 * Collects the values of a ServicesSettings in mutable fields, which start at the defaults or at a
 * copy of existing settings. Build checks them and passes the builder to the private constructor,
 * which copies each field, so later changes to the builder leave the built settings alone.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;

namespace Wevra.Wdk.Services.Common;

public partial class ServicesSettings
{
    public class Builder
    {
        public string? WevraAppId;
        public string? WevraServiceUrl = DefaultServiceUrl;
        public TimeSpan ServiceTimeoutTimeSpan = DefaultServiceTimeoutTimeSpan;
        public ThreadDispatcherBase? ThreadDispatcher;
        public uint? MinimumCompressionLength = DefaultMinimumCompressionLength;
        /// <summary>
        /// Zero or less is turned into null when the settings are built.
        /// </summary>
        public long? MaxAnswerBytes;

        public Builder()
        {
        }

        /// <summary>The defaults, then every member of <paramref name="settings"/>.</summary>
        public Builder(ServicesSettings? settings)
        {
            // When the check fails, the field initializers have already run, so the builder holds
            // the defaults.
            if (!Preconditions.NotNull(settings, "settings"))
            {
                return;
            }

            // WithMaxAnswerBytes copies through here, so a setting left out of this list would
            // fall back to its default there.
            WevraAppId = settings!.WevraAppId;
            WevraServiceUrl = settings.WevraServiceUrl;
            ServiceTimeoutTimeSpan = settings.ServiceTimeoutTimeSpan;
            ThreadDispatcher = settings.ThreadDispatcher;
            MinimumCompressionLength = settings.MinimumCompressionLength;
            MaxAnswerBytes = settings.MaxAnswerBytes;
        }

        /// <summary>Logs each failed check and builds the settings anyway.</summary>
        public ServicesSettings Build()
        {
            Preconditions.NotNull(WevraAppId, "ServicesSettings.WevraAppId");
            Preconditions.NotNullOrEmpty(WevraServiceUrl, "WevraServiceUrl is null/empty.");
            Preconditions.True(ServiceTimeoutTimeSpan >= TimeSpan.Zero, "ServiceTimeoutTimeSpan is negative.");
            return new ServicesSettings(this);
        }
    }
}
