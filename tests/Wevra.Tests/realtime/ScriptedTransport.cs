using Wevra.Wdk.Services.Vroon;

namespace Wevra.Tests.Realtime;

/// <summary>
/// A realtime transport the test drives: connects only when told (<see cref="Accept"/>, <see cref="Refuse"/>), raises
/// lines with <see cref="Receive"/>, drops with <see cref="Drop"/> (or <see cref="GoingDown"/> first), and keeps what
/// was sent. Events are raised at once.
/// </summary>
internal sealed class ScriptedTransport : TransportBase
{
    private State _state;

    public override event EventHandler<StateChangeEventArgs>? StateChanged;

    public override event EventHandler<MessageEventArgs>? MessageReceived;

    public List<string> Sent { get; } = new();

    public List<string> Calls { get; } = new();

    public bool IsDisposed { get; private set; }

    public override State State => _state;

    public override bool Connect() => Start(nameof(Connect));

    public override bool Reconnect() => Start(nameof(Reconnect));

    public override void Disconnect()
    {
        Calls.Add(nameof(Disconnect));
        // As the socket's thread closing at the same moment: the caller leaves the rest to that thread's cleanup.
        if (_state == State.Disconnecting) return;
        if (_state == State.Connected) Enter(State.Disconnecting);
        Enter(State.Disconnected);
    }

    public override void Send(string msg)
    {
        if (_state == State.Connected) Sent.Add(msg);
    }

    public void Accept() => Enter(State.Connected);

    public void Refuse() => Enter(State.Disconnected);

    /// <summary>The far side closed and the socket's thread has begun its cleanup: Disconnecting until <see cref="Drop"/>.</summary>
    public void GoingDown() => Enter(State.Disconnecting);

    /// <summary>The connection lost from the far side: Disconnected without Disconnecting.</summary>
    public void Drop() => Enter(State.Disconnected);

    public void Receive(string line) => MessageReceived?.Invoke(this, new MessageEventArgs(line));

    protected override void Dispose(bool disposing) => IsDisposed = true;

    private bool Start(string call)
    {
        Calls.Add(call);
        if (_state != State.Disconnected) return false;
        Enter(State.Connecting);
        return true;
    }

    private void Enter(State state)
    {
        if (_state == state) return;
        _state = state;
        StateChanged?.Invoke(this, new StateChangeEventArgs(state));
    }
}
