using Platform.Files;
using Tavrel.Core;

namespace Tavrel.Player;

/// <summary>
/// The player file checked before the game starts: a save replaces it by renaming a fresh file over it, which a
/// folder in its place or in the fresh file's, or a file the system keeps from being changed (immutable or
/// append-only), refuses; the run would play on and lose every level. Nothing is written by the check.
/// </summary>
internal static class DataFolderFiles
{
    /// <summary>The line that says why the player file cannot be saved and what to do, or null when it can.</summary>
    public static string? Unwritable(string folder, string elsewhere)
    {
        var player = Path.Combine(folder, LocalDataManager.PlayerProgressFileName);
        var temporary = player + LocalDataManager.TemporarySuffix;
        if (IsFolder(player)) return $"the player file {player} is a folder, so no progress could be saved; move it away, or {elsewhere}";
        if (IsFolder(temporary)) return $"the player file's temporary copy {temporary} is a folder, so no progress could be saved; move it away, or {elsewhere}";
        if (CannotWrite(player) is { } reason)
        {
            return $"the player file {player} cannot be changed ({reason}), so no progress could be saved; make it writable (lsattr shows an immutable or append-only file, chattr -i -a clears it), or {elsewhere}";
        }

        return null;
    }

    // A folder itself, not a link to one: links in the folder are the load's to keep aside.
    private static bool IsFolder(string path) => DataFile.KindOf(path) == DataFileKind.Directory;

    // Opening for writing, without truncating or writing, is refused for a file the system keeps from changing. Only
    // a regular file is opened: a fifo would wait for a reader, and links and the like are the load's to keep aside.
    private static string? CannotWrite(string path) => DataFile.KindOf(path) == DataFileKind.Regular ? DataFile.WhyNotWritable(path) : null;
}
