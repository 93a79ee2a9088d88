using Wevra.Core.JsonUtil;

namespace Wevra.Wdk.Services.Track;

/// <summary>Writes the caller's identity (network, account or player id, client platform) into a track request.</summary>
public abstract class StandardPropsStrategyBase
{
    /// <summary>Appends members to an object the caller opened and will close; false when they could not be written.</summary>
    public abstract bool Write(JsonFragment request, bool writeOverrideSnid, bool writeWid);
}
