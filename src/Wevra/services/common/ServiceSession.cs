using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Common;

/// <summary>The signed-in identity the backend client attaches to its requests.</summary>
public class ServiceSession
{
    public ServiceSession(string? password, Wid wid, Snid snid, Snuid snuid, long? deviceIdentifier)
    {
        if (!Preconditions.False(wid == default, "The Wid passed in cannot be a default Wid"))
        {
            return;
        }

        Password = password;
        Wid = wid;
        Snid = snid;
        Snuid = snuid;
        DeviceIdentifier = deviceIdentifier;
        HasToken = false;
        HasPlayerId = false;
    }

    /// <summary>Raised after <see cref="SetToken"/> stored a token; handler exceptions reach the caller.</summary>
    public event EventHandler? TokenSet;

    /// <summary>Raised after <see cref="SetPlayerId"/> changed the player id.</summary>
    public event EventHandler? PidChanged;

    public string? Password { get; private set; }

    public Wid Wid { get; private set; }

    public Pid PlayerId { get; private set; }

    public Snid Snid { get; private set; }

    public Snuid Snuid { get; private set; }

    public string? Token { get; private set; }

    public DateTime Expires { get; private set; }

    /// <summary>True once a token was stored; never becomes false again.</summary>
    public bool HasToken { get; private set; }

    public bool HasPlayerId { get; private set; }

    public long? DeviceIdentifier { get; private set; }

    /// <summary>A token is held and has not expired by the kit's clock.</summary>
    public bool Ready => HasToken && Expires >= TimeUtil.CurrentDateTime();

    public void SetToken(string? token, DateTime expires)
    {
        if (!Preconditions.NotNull(token, "token"))
        {
            return;
        }

        Token = token;
        Expires = expires;
        HasToken = true;
        TokenSet?.Invoke(this, EventArgs.Empty);
    }

    public void SetPlayerId(Pid playerId)
    {
        var changed = playerId != PlayerId;
        PlayerId = playerId;
        HasPlayerId = true;
        if (changed)
        {
            PidChanged?.Invoke(this, EventArgs.Empty);
        }
    }
}
