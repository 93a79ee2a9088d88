namespace Wevra.Wdk.Services.Vroon;

/// <summary>The realtime connection's state, shared by the transport, the client and the realtime network status.</summary>
public enum State
{
    Disconnected = 0,
    Disconnecting = 1,
    Connecting = 2,
    Connected = 3,
}
