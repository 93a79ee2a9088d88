namespace Wevra.Wdk.Services.Vroon;

/// <summary>The realtime line transport: a connection state, received lines as events, and lines sent.</summary>
public abstract class TransportBase : IDisposable
{
    public abstract State State { get; }

    public abstract event EventHandler<StateChangeEventArgs>? StateChanged;

    public abstract event EventHandler<MessageEventArgs>? MessageReceived;

    public abstract bool Connect();

    public abstract bool Reconnect();

    public abstract void Disconnect();

    public abstract void Send(string msg);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected abstract void Dispose(bool disposing);
}
