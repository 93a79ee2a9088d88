namespace Platform.ProtectedStorage;

/// <summary>The facility could not seal or open a value.</summary>
public sealed class ProtectedStorageException : Exception
{
    public ProtectedStorageException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
