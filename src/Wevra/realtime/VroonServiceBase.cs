using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Vroon;

/// <summary>Publishes messages into the realtime system over the backend's HTTP interface (internal authorisation only).</summary>
public abstract class VroonServiceBase
{
    public abstract Task<Result<VroonServiceError>> PublishToPlayerIds(ISet<Pid>? playerIds, string? serviceName, string? message);

    public abstract Task<Result<VroonServiceError>> PublishToApp(string? type, string? message);
}
