using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Vroon;

/// <summary>The session the server confirmed: its app id and player id.</summary>
public class SessionEstablishedEventArgs : EventArgs
{
    public SessionEstablishedEventArgs(long appId, Pid playerId)
    {
        AppId = appId;
        PlayerId = playerId;
    }

    public long AppId { get; }

    public Pid PlayerId { get; }
}
