using Wevra.Core.Util;

namespace Wevra.Authentication;

/// <summary>The prompt for the identifier of an existing account (a login, an attach or an e-mail change), driven by the game.</summary>
public abstract class WevraAccountLoginFlowBase
{
    public abstract void Cancel();

    public abstract void Fail(ErrorInfo<Either<AttachConflict, LoginErrorInfo>>? errorInfo);

    public abstract Task<Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>>> SubmitIdentifier(string? identifier);
}
