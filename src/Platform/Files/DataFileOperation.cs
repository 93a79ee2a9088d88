namespace Platform.Files;

/// <summary>The calls on the data folder's files that a failing disk can refuse (see <see cref="DataFile.InjectFaults"/>).</summary>
internal enum DataFileOperation
{
    /// <summary>A file opened for writing: made, appended to or opened in place.</summary>
    Open,
    /// <summary>Bytes written to an open file; a refused write may have put part of them down.</summary>
    Write,
    /// <summary>What was written pushed to the system, or flushed down to the disk.</summary>
    Flush,
    /// <summary>A file written to and closed: the system's last chance to say a write did not hold.</summary>
    Close,
    /// <summary>An entry renamed, over another or aside.</summary>
    Rename,
    /// <summary>A file or folder removed.</summary>
    Delete,
    /// <summary>A folder's entries listed.</summary>
    List,
    /// <summary>A folder made.</summary>
    MakeFolder,
    /// <summary>A file opened for reading, or read whole.</summary>
    Read,
}
