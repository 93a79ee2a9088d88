using System.Globalization;
using System.Runtime.InteropServices;

namespace Platform.Files;

// The folder and entry calls the rest of the program makes in place of the runtime's plain ones: each holds the last
// part of its path to the name's own entry, so a link there is removed or refused, never followed.
public static partial class DataFile
{
    /// <summary>Bound of a folder's listing: far above what any folder of ours holds.</summary>
    public const int EntryLimit = 100_000;

    /// <summary>Whether the name's own entry is a regular file (a link to one is not).</summary>
    public static bool IsFile(string path) => KindOf(path) == DataFileKind.Regular;

    /// <summary>Whether the name's own entry is a folder (a link to one is not).</summary>
    public static bool IsFolder(string path) => KindOf(path) == DataFileKind.Directory;

    /// <summary>
    /// Makes the folder, and any missing folder above it, with <paramref name="mode"/> where the system has modes; a
    /// folder already there is kept. Anything else at the name is refused (<see cref="DataFileException"/>), a link
    /// too, unless <paramref name="linkAllowed"/> takes a link to a folder as the folder (one a person named, as the
    /// data folder itself may be).
    /// </summary>
    public static void MakeFolder(string path, UnixFileMode? mode = null, bool linkAllowed = false)
    {
        CheckHeld(path);
        var kind = KindOf(path);
        if (kind == DataFileKind.Directory || (linkAllowed && kind == DataFileKind.SymbolicLink && Directory.Exists(path))) return;
        if (kind != DataFileKind.Missing) throw new DataFileException(path, NotAFolder(kind));
        Fault(DataFileOperation.MakeFolder, path);
        if (mode is { } given && !OperatingSystem.IsWindows()) Directory.CreateDirectory(path, given);
        else Directory.CreateDirectory(path);
        // The runtime's create takes a link to a folder, put at the name meanwhile, for a folder made.
        if (KindOf(path) is var made and not DataFileKind.Directory) throw new DataFileException(path, NotAFolder(made));
    }

    /// <summary>
    /// Removes the file at the name, or the link itself (never what it points at); nothing there is fine. A folder
    /// is refused (<see cref="DataFileException"/>).
    /// </summary>
    /// <exception cref="IOException">The removal failed.</exception>
    /// <exception cref="UnauthorizedAccessException">The removal failed.</exception>
    public static void Delete(string path)
    {
        var kind = KindOf(path);
        if (kind == DataFileKind.Missing) return;
        if (kind == DataFileKind.Directory) throw new DataFileException(path, "is a directory");
        CheckHeld(path);
        Fault(DataFileOperation.Delete, path);
        File.Delete(path);
    }

    /// <summary>
    /// Removes the folder at the name, with <paramref name="recursive"/> what it holds too (each link in it removed,
    /// never followed); a link at the name is removed itself. Nothing there is fine; a file is refused.
    /// </summary>
    /// <exception cref="IOException">The removal failed (a folder not empty without <paramref name="recursive"/>).</exception>
    /// <exception cref="UnauthorizedAccessException">The removal failed.</exception>
    public static void DeleteFolder(string path, bool recursive = false)
    {
        var kind = KindOf(path);
        if (kind == DataFileKind.Missing) return;
        CheckHeld(path);
        Fault(DataFileOperation.Delete, path);
        switch (kind)
        {
            case DataFileKind.SymbolicLink:
                File.Delete(path);
                return;
            case DataFileKind.Directory:
                Directory.Delete(path, recursive);
                return;
            default:
                throw new DataFileException(path, NotAFolder(kind));
        }
    }

    /// <summary>
    /// The full paths of what the folder holds (files, folders, links and the rest) whose names match
    /// <paramref name="pattern"/>, in the system's order: at most <paramref name="limit"/>, more is refused. A link
    /// at the folder's name is refused, never listed through.
    /// </summary>
    /// <exception cref="DataFileException">The folder is a link or no folder, or holds more than the limit.</exception>
    /// <exception cref="DirectoryNotFoundException">There is no folder.</exception>
    public static IReadOnlyList<string> Entries(string folder, string pattern = "*", int limit = EntryLimit)
    {
        var kind = KindOf(folder);
        if (kind == DataFileKind.Missing) throw new DirectoryNotFoundException($"Could not find a part of the path '{folder}'.");
        if (kind != DataFileKind.Directory) throw new DataFileException(folder, NotAFolder(kind));
        Fault(DataFileOperation.List, folder);

        var found = new List<string>();
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, pattern))
        {
            if (found.Count == limit) throw new DataFileException(folder, $"holds more than the {limit.ToString(CultureInfo.InvariantCulture)} entries it can hold");
            found.Add(entry);
        }

        return found;
    }

    /// <summary>
    /// Renames the entry at <paramref name="path"/> itself (a link, never its target) to <paramref name="target"/>,
    /// replacing the file or link there (never written through); a folder there is refused by the system.
    /// </summary>
    /// <exception cref="IOException">The rename failed.</exception>
    /// <exception cref="UnauthorizedAccessException">The rename failed.</exception>
    public static void MoveOver(string path, string target)
    {
        CheckHeld(path);
        CheckHeld(target);
        Fault(DataFileOperation.Rename, path);
        if (OperatingSystem.IsLinux())
        {
            if (Rename(CurrentFolder, path, CurrentFolder, target, 0) == 0) return;
            var errno = Marshal.GetLastPInvokeError();
            if (errno is not (NotSupported or NoSystemCall)) throw new IOException($"{path} could not be moved to {target}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }

        File.Move(path, target, overwrite: true);
    }

    private static string NotAFolder(DataFileKind kind) => kind switch
    {
        DataFileKind.SymbolicLink => "is a symbolic link",
        DataFileKind.Regular => "is a file, not a folder",
        DataFileKind.Directory => "is a directory",
        _ => "is not a regular file (a device, a fifo or a socket)",
    };
}
