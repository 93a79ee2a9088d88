using System.Globalization;
using Platform.Files;

namespace Tavrel.Player;

/// <summary>
/// The run's data folder made ready before anything is written to it: it is a folder (made when missing), it can be
/// written, its disk has room, and no other run holds it. What stands in the way is said in one line that names the
/// path and what to do, and the folder is left as it was.
/// </summary>
public static class DataFolder
{
    /// <summary>Below this much free space a run could not keep its data.</summary>
    public const long MinimumFreeBytes = 1024 * 1024;

    /// <summary>
    /// The longest data folder path taken, in bytes: the system's limit on a whole path (4096 with its end) less room
    /// for the longest names the run makes inside the folder.
    /// </summary>
    public const int MaximumPathBytes = 4095 - 160;

    /// <summary>The system's limit on one name of a path, in bytes.</summary>
    public const int MaximumNameBytes = 255;

    private const string Elsewhere = "give this run another folder with --data DIR";

    /// <summary>The folder's lock for the run, or null with the line that says why not.</summary>
    public static DataFolderLock? Open(string folder, out string? refusal)
    {
        refusal = PathFits(folder) ?? Shape(folder) ?? Make(folder) ?? Room(folder) ?? DataFolderReads.Unreadable(folder, Elsewhere);
        if (refusal is not null) return null;

        var outcome = DataFolderLock.Take(folder, out var taken, out var holder, out var reason);
        refusal = outcome switch
        {
            DataFolderLock.Outcome.Taken => null,
            DataFolderLock.Outcome.InUse => $"the data folder {folder} is in use by another run of the player" +
                (holder > 0 ? $" (process {holder.ToString(CultureInfo.InvariantCulture)})" : string.Empty) + "; stop it, or " + Elsewhere,
            DataFolderLock.Outcome.ReadOnly => $"the data folder {folder} is read-only ({reason}); make it writable, or " + Elsewhere,
            DataFolderLock.Outcome.Full => $"the disk of the data folder {folder} is full ({reason}); free some space, or " + Elsewhere,
            DataFolderLock.Outcome.Directory => $"the lock file {Path.Combine(folder, DataFolderLock.FileName)} of the data folder is a directory, not a file; " +
                "move it out of the folder, or " + Elsewhere,
            _ => $"the data folder {folder} cannot be used ({reason}); " + Elsewhere,
        };
        refusal ??= DataFolderFiles.Unwritable(folder, Elsewhere) ?? Hold(taken!, folder);
        if (refusal is null) return taken;
        taken?.Dispose();
        return null;
    }

    // From here on every write under the folder's path checks that the path still names this folder.
    private static string? Hold(DataFolderLock taken, string folder)
    {
        try
        {
            taken.Folder = DataFile.Hold(folder);
            return null;
        }
        catch (IOException e)
        {
            return $"the data folder {folder} cannot be held for the run ({e.Message}); " + Elsewhere;
        }
    }

    // Checked before anything is made: a path the system would refuse further down would leave its folders behind.
    private static string? PathFits(string folder)
    {
        if (folder.Contains('\0', StringComparison.Ordinal)) return $"the data folder path holds a NUL character; give --data another path";
        var bytes = System.Text.Encoding.UTF8.GetByteCount(folder);
        if (bytes > MaximumPathBytes)
        {
            return $"the data folder path is too long ({bytes.ToString(CultureInfo.InvariantCulture)} bytes, at most {MaximumPathBytes.ToString(CultureInfo.InvariantCulture)}): "
                + folder[..Math.Min(folder.Length, 80)] + "...; give --data a shorter path";
        }

        var name = folder.Split('/').FirstOrDefault(n => System.Text.Encoding.UTF8.GetByteCount(n) > MaximumNameBytes);
        return name is null ? null
            : $"the data folder {folder} cannot be made: a name in it is longer than {MaximumNameBytes.ToString(CultureInfo.InvariantCulture)} bytes ({name[..Math.Min(name.Length, 40)]}...); give --data a shorter path";
    }

    // A file where the folder should be, or above it.
    private static string? Shape(string folder)
    {
#pragma warning disable RS0030 // the path named with --data and the folders above it, before it is the data folder: links there are the path as given
        if (File.Exists(folder)) return $"the data folder {folder} is a file, not a folder; give --data the path of a folder";
        for (var above = Path.GetDirectoryName(folder); above is not null; above = Path.GetDirectoryName(above))
        {
            if (Directory.Exists(above)) return null;
            if (File.Exists(above)) return $"the data folder {folder} cannot be made: {above} is a file, not a folder; give --data a path that is not under a file";
        }
#pragma warning restore RS0030

        return null;
    }

    private static string? Make(string folder)
    {
#pragma warning disable RS0030 // the path named with --data and the folders above it, before it is the data folder: links there are the path as given
        if (Directory.Exists(folder)) return null;
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
#pragma warning restore RS0030
        catch (UnauthorizedAccessException e)
        {
            return $"the data folder {folder} cannot be made ({e.Message}); give --data a folder you may write to";
        }
        catch (IOException e) when (SystemError.IsReadOnly(e))
        {
            return $"the data folder {folder} cannot be made: its disk is read-only ({e.Message}); " + Elsewhere;
        }
        catch (IOException e) when (SystemError.IsFull(e))
        {
            return $"the data folder {folder} cannot be made: its disk is full ({e.Message}); free some space, or " + Elsewhere;
        }
        catch (IOException e)
        {
            return $"the data folder {folder} cannot be made ({e.Message}); " + Elsewhere;
        }
    }

    private static string? Room(string folder)
    {
        long free;
        try
        {
            free = new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Unknown room: the lock's own write tells a full disk.
            return null;
        }

        return free >= MinimumFreeBytes
            ? null
            : $"the disk of the data folder {folder} is full ({free.ToString(CultureInfo.InvariantCulture)} bytes free, at least {MinimumFreeBytes.ToString(CultureInfo.InvariantCulture)} needed); free some space, or " + Elsewhere;
    }
}
