namespace Platform.Files;

// Writes into the data folder that never follow a link: whatever stands at a temporary name (a stray file, a link
// to a file elsewhere) is removed first and the new file is made with an exclusive create, which fails on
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
            CheckHeld(path);
            Fault(DataFileOperation.Rename, path);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDeleteFile(temporary);
            throw;
        }
    }

    /// <summary>
    /// Replaces <paramref name="copy"/> with the bytes of <paramref name="source"/>, read as <see cref="ReadOwn"/>
    /// reads (the name's own regular file with no other name, never a link, a fifo or a device, at most
    /// <paramref name="limit"/> bytes), written through <paramref name="temporary"/> as <see cref="Replace"/> writes: the old copy stays whole
    /// until the new one is on disk.
    /// </summary>
    /// <exception cref="DataFileException">The source is no regular file of ours; nothing was written.</exception>
    /// <exception cref="IOException">The copy failed; the old copy is as it was.</exception>
    /// <exception cref="UnauthorizedAccessException">The copy failed.</exception>
    public static void Copy(string source, string copy, string temporary, int limit = SmallFileLimit) =>
        Replace(copy, temporary, ReadOwn(source, limit));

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
            Fault(DataFileOperation.Open, path);
            try
            {
                return AnyFaults ? new FaultingStream(path, options) : new FileStream(path, options);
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
        CheckHeld(path);
        if (KindOf(path) is not (DataFileKind.Missing or DataFileKind.Directory))
        {
            Fault(DataFileOperation.Delete, path);
            File.Delete(path);
        }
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
