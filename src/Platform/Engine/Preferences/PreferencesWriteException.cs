namespace Platform.Engine;

/// <summary>The player preferences could not be written to their file; the file on disk is left as it was.</summary>
public sealed class PreferencesWriteException : IOException
{
    public PreferencesWriteException()
    {
    }

    public PreferencesWriteException(string message)
        : base(message)
    {
    }

    public PreferencesWriteException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
