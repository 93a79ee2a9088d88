using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Compliance;

/// <summary>The privacy-compliance client: fresh privacy-portal PINs.</summary>
public abstract class ComplianceServiceBase
{
    /// <summary>A fresh PIN for the player named under internal authorisation, or for the session's player.</summary>
    public abstract Task<Result<PlayerGeneratePinResponse, ComplianceErrorData>> PlayerGeneratePin(Pid? appAuthPlayerId);
}
