/*
 * Checks that a service client is present and carries the authentication a call needs, and that a
 * given id agrees with it. The two plain checks test one flag, while the HasUserOrInternalAuth
 * overloads gather their steps in a local MultiPreconditions and return its combined result.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Core.ErrorHandling;

public static partial class Preconditions
{
    /// <summary>
    /// A null client and one without user auth fail with the same line, which names the condition
    /// that had to hold.
    /// </summary>
    public static PreconditionsResult HasUserAuth(ServiceClientBase? serviceClient) =>
        CheckForFailure(serviceClient is not null && serviceClient.HasUserAuth, "serviceClient has user auth.", null);

    public static PreconditionsResult HasInternalAuth(ServiceClientBase? serviceClient) =>
        CheckForFailure(serviceClient is not null && serviceClient.HasInternalAuth, "serviceClient has internal auth.", null);

    public static PreconditionsResult HasUserOrInternalAuth(ServiceClientBase? serviceClient)
    {
        var checks = new MultiPreconditions();
        // Guards the next check, which reads members of serviceClient and would throw on null.
        if (checks.NotNull(serviceClient, "serviceClient"))
        {
            checks.True(serviceClient!.HasUserAuth || serviceClient.HasInternalAuth, "serviceClient has user or internal auth.");
        }

        return checks.AsPreconditionsResult();
    }

    /// <summary>With user auth no player id may be given (the session's is used); with internal auth one must be.</summary>
    public static PreconditionsResult HasUserOrInternalAuth(ServiceClientBase? serviceClient, Pid? playerId)
    {
        var checks = new MultiPreconditions();
        // Record adds the inner result without logging it again, and its success proves
        // serviceClient is not null.
        if (checks.Record(HasUserOrInternalAuth(serviceClient)))
        {
            if (serviceClient!.HasUserAuth) checks.NullStruct(playerId);
            // An internal client with a null playerId fails here; with an id it passes.
            if (serviceClient.HasInternalAuth) checks.NotNullStruct(playerId);
        }

        return checks.AsPreconditionsResult();
    }

    public static PreconditionsResult HasUserOrInternalAuth(ServiceClientBase? serviceClient, Wid? wid)
    {
        var checks = new MultiPreconditions();
        if (checks.Record(HasUserOrInternalAuth(serviceClient)))
        {
            if (serviceClient!.HasUserAuth) checks.NullStruct(wid);
            if (serviceClient.HasInternalAuth) checks.NotNullStruct(wid);
        }

        return checks.AsPreconditionsResult();
    }
}
