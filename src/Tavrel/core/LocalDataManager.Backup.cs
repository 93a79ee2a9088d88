using Platform.Files;
using Wevra.Core.JsonUtil;
using Wevra.Core.WLogger;

namespace Tavrel.Core;

// What a save does around the rename: the old file copied to the backup, and what is no file of the game's kept aside.
public partial class LocalDataManager
{
    /// <summary>
    /// Moves an unreadable file (the entry itself: a link, never its target) to the first free name under
    /// <see cref="UnreadableSuffix"/>; null (logged) when it cannot be moved. <paramref name="shape"/> says what
    /// the entry is when it is no regular file or too big to be one of the game's.
    /// </summary>
    private static string? KeepAside(string path, string? shape = null)
    {
        if (!DataFile.TryKeepAside(path, UnreadableSuffix, out var aside, out var failure))
        {
            Log<LocalDataManager>.Instance.Error("{0} {1}; it could not be kept aside: {2}", path, shape ?? "could not be read", failure.Message);
            return null;
        }

        if (shape is null) Log<LocalDataManager>.Instance.Warn("{0} could not be read; it is kept as {1}", path, aside);
        else Log<LocalDataManager>.Instance.Warn("{0} {1}, not a file the game wrote; it is kept as {2}", path, shape, aside);
        return aside;
    }

    /// <summary>
    /// Replaces a file the game writes whole and never backs up (the snapshot) with the bytes, as every save does: an
    /// entry in its place that is no file of the game's (a folder, a link, a fifo) is kept aside with its line first.
    /// </summary>
    /// <exception cref="IOException">The write failed; the old file is as it was.</exception>
    /// <exception cref="UnauthorizedAccessException">As above.</exception>
    public static void ReplaceFile(string path, byte[] bytes) =>
        DataFile.Replace(path, path + TemporarySuffix, bytes, p => BeforeReplace(p, record: null));

    // Just before the new file is renamed into place: a good file (with its <paramref name="record"/> reader) is
    // copied to the backup first, made whole beside it so the old backup stays until the new one is on disk. Only a
    // file the game can read as its own becomes the backup: what has another name (a hard link planted since the
    // last save) or no longer reads as its record is kept aside with its line, as is what is no file of the game's
    // (a link, a fifo, a device, a folder), which is never read.
    private static void BeforeReplace(string path, Func<JsonReader, object?>? record, bool damaged = false)
    {
        if (record is null)
        {
            // A damaged file that could not be moved at the load goes now; should the disk refuse again, the save
            // still goes on: the player's progress comes first.
            if (DataFile.Unfit(path) is { } shape) KeepAside(path, shape);
            else if (damaged) KeepAside(path);
            return;
        }

        try
        {
            var bytes = DataFile.ReadOwn(path);
            if (!TryParse<object>(path, Text(bytes), record, out _))
            {
                KeepAside(path, "no longer reads as the record saved in it");
                return;
            }

            DataFile.Replace(path + BackupSuffix, path + BackupSuffix + TemporarySuffix, bytes);
        }
        catch (DataFileException e) when (e.Path == path)
        {
            KeepAside(path, e.Shape);
        }
        catch (FileNotFoundException)
        {
            // Gone since the save began: there is nothing to back up, and the last backup stays.
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The save stands on its own: a backup that cannot be written costs only the backup.
            Log<LocalDataManager>.Instance.Warn("Could not back up {0}: {1}", path, e.Message);
        }
    }
}
