/*
 * Carries a compare-and-set token or a storage error.
 */
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Storage;

public class CasResult : Result<StorageError>
{
    public CasResult(Cas value)
    {
        Cas = value;
    }

    public CasResult(ErrorInfo<StorageError> error)
        : base(error)
    {
    }

    /// <summary>
    /// On failure this is the default token, 0, and not null.
    /// </summary>
    public Cas Cas { get; }
}
