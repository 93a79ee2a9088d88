namespace Platform.Files;

/// <summary>A file of the data folder that is not what it should be: a link, a directory, a device, or too big to be one of ours.</summary>
public sealed class DataFileException : IOException
{
    public DataFileException(string path, string shape)
        : base($"{path} {shape}")
    {
        Path = path;
        Shape = shape;
    }

    public string Path { get; }

    /// <summary>What is wrong with it, as "is a symbolic link" or "holds 5 bytes, more than ...".</summary>
    public string Shape { get; }
}
