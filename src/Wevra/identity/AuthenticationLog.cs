using Wevra.Core.WLogger;

namespace Wevra.Authentication;

/// <summary>The authentication flow's logger, which the stores and sub-flows write under as well.</summary>
internal static class AuthenticationLog
{
    // Named as the flow's class is, so the flow's logging rules apply to these lines too.
    internal const string FlowLoggerName = "Wevra.Authentication.AuthenticationFlow";

    internal static Logger Flow { get; } = new(FlowLoggerName);

    /// <summary>Reads over an unknown member; its value stays out of the log, since stored records carry secrets.</summary>
    internal static void UnknownKey(Core.JsonUtil.JsonReader reader, string key, string record)
    {
        reader.IgnoreObject();
        Flow.Info("Unknown key '{0}' in parsing {1}", key, record);
    }
}
