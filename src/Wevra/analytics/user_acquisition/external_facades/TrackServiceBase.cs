/*
 * Gives strategies two things from the tracking service: the current app load id and a way to
 * record the device association. An implementation should override the eight-value LogAssociate,
 * which is the one the strategy calls. Left alone, it warns and falls back to the seven-value
 * form.
 */
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Metrics.UserAcquisition.ExternalFacades;

/// <summary>The narrow view of the event-tracking service that strategies use.</summary>
public abstract class TrackServiceBase
{
    private const string ImplementText =
        "Please implement LogAssociate(string key, string value1, string kingdom, string phylum, string clazz, string family, string genus, string value4)";

    public virtual void LogAssociate(string? key, string? value1, string? kingdom, string? phylum, string? clazz, string? family,
        string? genus, string? value4)
    {
        Log<TrackServiceBase>.Warn("[Deprecation Notice] " + ImplementText);
        // Seven arguments select the shorter overload; value4 has no place there and is not passed
        // on.
        LogAssociate(key, value1, kingdom, phylum, clazz, family, genus);
    }

    /// <summary>Not implemented here: logs the error and fails, so nothing is sent.</summary>
    public virtual Result LogAssociate(string? key, string? value1, string? kingdom, string? phylum, string? clazz, string? family,
        string? genus)
    {
        Log<TrackServiceBase>.Error(ImplementText);
        return Result.Error(null, "LogAssociate not implemented, no data sent to wTrack for the install/dau (adjust_device_tracking) stat");
    }

    public abstract long CurrentAppLoadId { get; }
}
