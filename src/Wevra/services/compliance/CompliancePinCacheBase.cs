using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Compliance;

/// <summary>The last privacy-portal PIN of each player, asked for anew once it is too old.</summary>
public abstract class CompliancePinCacheBase
{
    public abstract Task<Result<string, ComplianceErrorData>> Get(Pid? appAuthPlayerId);
}
