using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Platform.Files;

namespace Tavrel.Player;

/// <summary>
/// One run per data folder: the run holds an exclusive operating-system lock on the open lock file for as long as
/// it runs, so the lock ends with the process however it ends. The file holds the process id only to name the
/// holder in a refusal; a file whose lock nobody holds is taken over, whatever it holds. The lock file is opened as
/// the folder's own entry: a link in its place (to a file elsewhere, to another file of the folder, dangling) or a
/// fifo is kept aside itself, never followed, so nothing outside the lock file is made or truncated. The id is
/// written without a buffer, so a refused write is reported once and closing the file cannot fail again.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = "player.lock";

    public const string DamagedSuffix = ".damaged";

    private const int TakeTries = 5;
    private const int IdFileLimit = 32;
    private const int Exclusive = 2;
    private const int NotBlocking = 4;
    private const UnixFileMode LockMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    private readonly string _path;
    private SafeFileHandle? _file;

    private DataFolderLock(string path, SafeFileHandle file, string? keptAside)
    {
        _path = path;
        _file = file;
        KeptAside = keptAside;
    }

    /// <summary>How a take ended.</summary>
    public enum Outcome
    {
        Taken,
        InUse,
        ReadOnly,
        Full,

        /// <summary>The lock file could not be opened for another reason, given.</summary>
        Unusable,

        /// <summary>A directory stands where the lock file goes.</summary>
        Directory,
    }

    /// <summary>The line that says what stood in the lock file's place and where it was kept, when something did.</summary>
    public string? KeptAside { get; }

    /// <summary>Takes the folder's lock; false, with the id the holder wrote (0 when unknown), when another run holds it.</summary>
    public static bool TryTake(string folder, out DataFolderLock? taken, out int holder) =>
        Take(folder, out taken, out holder, out _) == Outcome.Taken;

    /// <summary>
    /// Takes the folder's lock. Besides a lock held by another run (<paramref name="holder"/> its id, 0 when unknown),
    /// a folder that cannot be written is <see cref="Outcome.ReadOnly"/> and a disk that cannot take the id
    /// <see cref="Outcome.Full"/>, with the system's reason; nothing is left in the folder then.
    /// </summary>
    public static Outcome Take(string folder, out DataFolderLock? taken, out int holder, out string reason)
    {
        var take = new Taking(Path.Combine(folder, FileName));
        var outcome = take.Run();
        (taken, holder, reason) = (take.Taken, take.HolderId, take.Reason);
        return outcome;
    }

    /// <summary>The folder held by identity for the run, once <see cref="DataFolder.Open"/> has taken it.</summary>
    public HeldFolder? Folder { get; internal set; }

    /// <summary>
    /// Removes the lock file while still holding its lock, then lets the lock go; a folder that is no longer the one
    /// held keeps whatever its path names now (another run's lock file, maybe) untouched.
    /// </summary>
    public void Dispose()
    {
        if (_file is null) return;
        if (Folder?.Change() is null) TryDelete(_path);
        Folder?.Dispose();
        _file.Dispose();
        _file = null;
    }

    // Gone or replaced since the open: the name is taken again. A read the disk refuses is thrown.
    private static bool Holds(string path, byte[] id)
    {
        try
        {
            return DataFile.ReadAll(path, IdFileLimit).AsSpan().SequenceEqual(id);
        }
        catch (Exception e) when (e is FileNotFoundException or DataFileException)
        {
            return false;
        }
    }

    private static int Holder(string path) =>
        ReadUnlocked(path) is { } text && int.TryParse(Encoding.ASCII.GetString(text).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            ? id
            : 0;

    // Read past the holder's lock: the runtime's own reads take a shared lock, refused while the holder runs, and
    // the folder's files are opened without it.
    private static byte[]? ReadUnlocked(string path)
    {
        try
        {
            return DataFile.ReadAll(path, IdFileLimit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            DataFile.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A lock file left behind is taken over by the next run.
        }
    }

    [LibraryImport("libc", EntryPoint = "flock")]
    private static partial int Lock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Sync(int fd);
}
