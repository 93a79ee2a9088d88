namespace Platform.Files;

/// <summary>A write refused because the path of the run's data folder no longer names the folder the run holds.</summary>
public sealed class DataFolderChangedException : IOException
{
    public DataFolderChangedException(string path, string folder, string change)
        : base($"{path} was not written: the data folder {folder} {change}")
    {
        Path = path;
        Folder = folder;
    }

    public string Path { get; }

    public string Folder { get; }
}
