namespace Wevra.Wdk.Services.Vroon;

/// <summary>The state the transport just entered.</summary>
public class StateChangeEventArgs : EventArgs
{
    public StateChangeEventArgs(State state)
    {
        State = state;
    }

    public State State { get; }
}
