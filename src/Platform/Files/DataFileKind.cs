namespace Platform.Files;

/// <summary>What stands under a name of the data folder, the name's own entry (a link is not followed).</summary>
public enum DataFileKind
{
    Missing,
    Regular,
    Directory,
    SymbolicLink,

    /// <summary>A device, a fifo or a socket.</summary>
    Other,
}
