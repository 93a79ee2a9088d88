using Wevra.Core.Util;
using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication;

/// <summary>The prompt for a one-time code the identity service mailed, driven by the game.</summary>
public abstract class WevraAccountAuthCodeFlowBase
{
    public abstract void Cancel();

    /// <summary>The e-mail address the code went to.</summary>
    public abstract string? Identifier { get; }

    /// <summary>True when the player may skip it (an account creation).</summary>
    public abstract bool Optional { get; }

    public abstract AuthContext AuthContext { get; }

    public abstract bool RequestAuthCodeIsNull { get; }

    public abstract AuthenticationMethod AuthMethod { get; }

    public abstract Task<Result<AuthSecretError>> SubmitCode(string? code);

    public abstract Task ResendCode();
}
