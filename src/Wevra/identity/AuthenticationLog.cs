using Wevra.Core.WLogger;

namespace Wevra.Authentication;

/// <summary>The authentication flow's logger, which the stores write under as well.</summary>
internal static class AuthenticationLog
{
    // The flow's own logger, so the flow's logging rules apply to these lines too.
    internal static Logger Flow => Log<AuthenticationFlow>.Instance;

    /// <summary>Reads over an unknown member; its value stays out of the log, since stored records carry secrets.</summary>
    internal static void UnknownKey(Core.JsonUtil.JsonReader reader, string key, string record)
    {
        reader.IgnoreObject();
        Flow.Info("Unknown key '{0}' in parsing {1}", key, record);
    }
}
