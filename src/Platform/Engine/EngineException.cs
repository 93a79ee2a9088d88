namespace Platform.Engine;

/// <summary>Engine misuse: a call from the wrong thread, with no world, or on a destroyed object.</summary>
public sealed class EngineException : Exception
{
    public EngineException()
    {
    }

    public EngineException(string message)
        : base(message)
    {
    }

    public EngineException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
