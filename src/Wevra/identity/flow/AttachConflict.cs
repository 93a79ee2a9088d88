using Wevra.Core.ErrorHandling;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication;

/// <summary>The login to attach belongs to another game account, whose player id is given when the server told it.</summary>
public class AttachConflict
{
    public AttachConflict(LoginCredentials? loginCredentials, Pid? playerId)
    {
        if (!Preconditions.NotNull(loginCredentials, "loginCredentials")) return;
        LoginCredentials = loginCredentials;
        PlayerId = playerId;
    }

    public LoginCredentials? LoginCredentials { get; }

    public Pid? PlayerId { get; }

    public override string ToString() => "AttachConflict: LoginCredentials: " + (LoginCredentials?.ToString() ?? "") + ", PlayerId: " + PlayerId;
}
