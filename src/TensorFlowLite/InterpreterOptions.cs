namespace TensorFlowLite;

/// <summary>How an interpreter runs a model.</summary>
public sealed class InterpreterOptions
{
    private int _threads = -1;

    /// <summary>Threads the runtime may use; -1 leaves the choice to the runtime.</summary>
    public int Threads
    {
        get => _threads;
        set
        {
            if (value < -1 || value == 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Threads is -1 or a positive count.");
            _threads = value;
        }
    }
}
