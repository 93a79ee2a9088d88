/*
 * Gathers the checks on a service client's authentication with the other checks of an operation.
 * The static methods do the testing and logging, and this part only adds their results to the
 * shared failure text.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Core.ErrorHandling;

public partial struct MultiPreconditions
{
    public PreconditionsResult HasUserAuth(ServiceClientBase? serviceClient) =>
        CheckForFailure(Preconditions.HasUserAuth(serviceClient));

    public PreconditionsResult HasInternalAuth(ServiceClientBase? serviceClient) =>
        CheckForFailure(Preconditions.HasInternalAuth(serviceClient));

    public PreconditionsResult HasUserOrInternalAuth(ServiceClientBase? serviceClient) =>
        CheckForFailure(Preconditions.HasUserOrInternalAuth(serviceClient));

    /// <summary>
    /// The static method combines its own steps first, so a failure arrives here as one result and
    /// raises the count by one.
    /// </summary>
    public PreconditionsResult HasUserOrInternalAuth(ServiceClientBase? serviceClient, Pid? playerId) =>
        CheckForFailure(Preconditions.HasUserOrInternalAuth(serviceClient, playerId));

    public PreconditionsResult HasUserOrInternalAuth(ServiceClientBase? serviceClient, Wid? wid) =>
        CheckForFailure(Preconditions.HasUserOrInternalAuth(serviceClient, wid));

    /// <summary>Records a result gathered elsewhere.</summary>
    internal PreconditionsResult Record(PreconditionsResult preconditionsResult) => CheckForFailure(preconditionsResult);
}
