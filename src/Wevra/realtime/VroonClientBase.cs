/*
 * Defines the contract between the realtime client and its users: VroonClient implements it, and
 * VroonNetStatus depends only on this type, listening to SessionEstablished and StateChanged.
 */
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Vroon;

/// <summary>The realtime channel's client: session, pushed messages by type, keep-alive and reconnection.</summary>
public abstract class VroonClientBase : IDisposable
{
    public abstract event EventHandler? ConnectionPermanentlyFailed;

    public abstract event EventHandler<SessionEstablishedEventArgs>? SessionEstablished;

    public abstract event EventHandler<VroonError>? EstablishingSessionFailed;

    public abstract event EventHandler? PongReceived;

    public abstract event EventHandler<VroonError>? ErrorReceived;

    public abstract event EventHandler<StateChangeEventArgs>? StateChanged;

    public abstract bool Connect();

    public abstract bool Reconnect();

    public abstract void ForceReconnect();

    public abstract void Disconnect();

    public abstract void OnApplicationPause(bool pause);

    public abstract void SetHandler(string messageType, Action<string> handler);

    public abstract void RemoveHandler(string messageType);

    public abstract bool IsConnected();

    public abstract bool IsAuthenticated();

    /// <summary>
    /// In VroonClient one task serves the client's whole life: the first confirmed session
    /// completes it, so it stays completed after a later disconnect. It is null once the client is
    /// disposed.
    /// </summary>
    public abstract Task<bool>? WaitForSessionEstablished();

    /// <summary>
    /// VroonClient joins the three values into one token, "nat|snid|appId|accessToken" with snid as
    /// a number, and passes it to the overload below.
    /// </summary>
    public abstract bool EstablishSession(string? accessToken, Snid snid, string? appId);

    public abstract bool EstablishSession(string? accessToken);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected abstract void Dispose(bool disposing);
}
