using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Vroon;

/// <summary>
/// The realtime transport's state machine under one lock, and the hand-off of its events to a dispatcher, so that
/// listeners run on the dispatcher's thread while socket work completes on others.
/// </summary>
public abstract class TransportCommon : TransportBase
{
    protected const string objectIsDisposedPreconditionDetailsText = "TransportCommon object is disposed. {0}:\"{1}\"";
    protected const string objectNullPreconditionDetailsText = "Object:\"{0}\" in method:\"{1}\"";

    protected readonly object stateLock = new();
    protected DateTime connectionStart;
    protected ThreadDispatcherBase? threadDispatcher;
    private volatile State state;
    private bool isDisposed;

    protected TransportCommon(ThreadDispatcherBase? threadDispatcher, VroonSettings? settings)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(threadDispatcher, objectNullPreconditionDetailsText, "threadDispatcher", "TransportCommon");
        checks.NotNull(settings, objectNullPreconditionDetailsText, "settings", "TransportCommon");
        if (checks.IsSuccessful) this.threadDispatcher = threadDispatcher;
    }

    public override event EventHandler<StateChangeEventArgs>? StateChanged;

    public override event EventHandler<MessageEventArgs>? MessageReceived;

    public override State State
    {
        get
        {
            if (!Preconditions.False(isDisposed, objectIsDisposedPreconditionDetailsText, "Property", "State")) return State.Disconnected;
            lock (stateLock) return state;
        }
    }

    public override bool Reconnect()
    {
        if (!Preconditions.False(isDisposed, objectIsDisposedPreconditionDetailsText, "Method", "Reconnect")) return false;
        return Connect();
    }

    protected abstract void Cleanup();

    protected override void Dispose(bool disposing)
    {
        if (isDisposed || !disposing) return;
        isDisposed = true;
        Cleanup();
    }

    /// <summary>Moves from the expected state to the new one; false, with an Error line, from any other state.</summary>
    protected bool TransitionState(State expectedState, State newState)
    {
        lock (stateLock)
        {
            if (TryTransitionState(expectedState, newState)) return true;
            Log<TransportCommon>.Error("Attempted to transition from {0} to {1} with invalid existing state of {2}", expectedState, newState, state);
            return false;
        }
    }

    /// <summary>Moves from the expected state to the new one; false, and no line, from any other state.</summary>
    protected bool TryTransitionState(State expectedState, State newState)
    {
        lock (stateLock)
        {
            var current = state;
            if (current != expectedState) return false;
            if (current != newState)
            {
                state = newState;
                InvokeStateChanged(newState);
            }

            return true;
        }
    }

    /// <summary>Stores the state without the expected-state check (the cleanup's step).</summary>
    protected void ForceState(State newState)
    {
        lock (stateLock)
        {
            if (state == newState) return;
            state = newState;
            InvokeStateChanged(newState);
        }
    }

    /// <summary>The state without the disposed check, for the transport's own steps.</summary>
    protected State CurrentState
    {
        get
        {
            lock (stateLock) return state;
        }
    }

    protected void InvokeStateChanged(State newState) =>
        threadDispatcher?.Invoke(() => StateChanged?.Invoke(this, new StateChangeEventArgs(newState)));

    protected void InvokeMessageReceived(string message) =>
        threadDispatcher?.Invoke(() => MessageReceived?.Invoke(this, new MessageEventArgs(message)));
}
