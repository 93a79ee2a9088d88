namespace Platform.Files;

// Writes into the data folder that never follow a link: whatever stands at a temporary or copy name (a stray file,
// a link to a file elsewhere) is removed first and the new file is made with an exclusive create, which fails on
// any path that exists, so nothing outside the folder is ever written, created or truncated.
public static partial class DataFile
{
    /// <summary>
    /// Replaces <paramref name="path"/> with the bytes: written to <paramref name="temporary"/>, flushed to disk,
    /// then renamed over the file, so the file is whole before or after. A link at the path itself is replaced, not
    /// followed. <paramref name="beforeRename"/>, when given, is called with the path once the new bytes are on disk
    /// and before they replace the old file (to copy the old file aside, say). <paramref name="mode"/>, when given, is
    /// the new file's mode where the system has modes.
    /// </summary>
    /// <exception cref="IOException">The write or the rename failed; the old file is as it was and no temporary file stays.</exception>
    /// <exception cref="UnauthorizedAccessException">As above.</exception>
    public static void Replace(string path, string temporary, ReadOnlySpan<byte> bytes, Action<string>? beforeRename = null, UnixFileMode? mode = null)
    {
        try
        {
            using (var stream = CreateNew(temporary, mode))
            {
                stream.Write(bytes);
                FlushToDisk(stream, temporary);
            }

            beforeRename?.Invoke(path);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDeleteFile(temporary);
            throw;
        }
    }

    /// <summary>Copies <paramref name="source"/> to a fresh <paramref name="copy"/>, whatever stood at that name removed first.</summary>
    /// <exception cref="IOException">The copy failed.</exception>
    /// <exception cref="UnauthorizedAccessException">The copy failed.</exception>
    public static void Copy(string source, string copy)
    {
        RemoveLeftover(copy);
        // Without overwrite the copy is opened with an exclusive create.
        File.Copy(source, copy, overwrite: false);
    }

    /// <summary>
    /// A new file at <paramref name="path"/> for writing (with <paramref name="mode"/>, when given, where the system has
    /// modes), a leftover file or link there removed first.
    /// </summary>
    public static FileStream CreateNew(string path, UnixFileMode? mode = null)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (mode is { } given && !OperatingSystem.IsWindows()) options.UnixCreateMode = given;
        for (var tried = 1; ; tried++)
        {
            RemoveLeftover(path);
            try
            {
                return new FileStream(path, options);
            }
            catch (IOException) when (tried < CreateTries && KindOf(path) is not (DataFileKind.Missing or DataFileKind.Directory))
            {
                // Something was put at the name again between the removal and the create: removed again.
            }
        }
    }

    // Tries of a create whose name keeps being taken (a link put back as soon as it is removed) before it fails.
    private const int CreateTries = 5;

    // A file or a link (to anything) is removed; a folder is left, and the exclusive create then fails on it.
    private static void RemoveLeftover(string path)
    {
        if (KindOf(path) is not (DataFileKind.Missing or DataFileKind.Directory)) File.Delete(path);
    }

    private static void TryDeleteFile(string path)
    {
        try
        {
            RemoveLeftover(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is removed by the next write.
        }
    }
}
