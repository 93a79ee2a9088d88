using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Platform;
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
        var path = Path.Combine(folder, FileName);
        taken = null;
        holder = 0;
        reason = string.Empty;
        string? keptAside = null;
        for (var tries = 0; tries < TakeTries; tries++)
        {
            var existed = !DataFile.IsFree(path);
            SafeFileHandle file;
            try
            {
                file = DataFile.OpenOrCreate(path, LockMode);
            }
            catch (DataFileException e) when (DataFile.KindOf(path) == DataFileKind.Directory)
            {
                reason = e.Message;
                return Outcome.Directory;
            }
            catch (DataFileException e)
            {
                // A link or a fifo: moved aside itself, and the lock file made in its place.
                if (KeepAside(path, e.Shape, ref keptAside, out reason)) continue;
                return Outcome.Unusable;
            }
            catch (UnauthorizedAccessException e)
            {
                reason = e.Message;
                return Outcome.ReadOnly;
            }
            catch (IOException e) when (SystemError.IsReadOnly(e) || SystemError.IsDenied(e))
            {
                reason = e.Message;
                return Outcome.ReadOnly;
            }
            catch (IOException e) when (SystemError.IsFull(e))
            {
                reason = e.Message;
                return Outcome.Full;
            }
            catch (IOException e)
            {
                // Most likely gone between the open and the lock, as a run leaves: try again.
                reason = e.Message;
                continue;
            }

            // An exclusive lock on the open file, refused at once while another holds it.
            if (Lock(file.DangerousGetHandle().ToInt32(), Exclusive | NotBlocking) != 0)
            {
                file.Dispose();
                holder = Holder(path);
                return Outcome.InUse;
            }

            // A file a run left holds an id, nothing more; anything else under the name (a copy of the player file,
            // a hard link to it) is not the lock's to truncate.
            if (existed && !HoldsOnlyAnId(file))
            {
                file.Dispose();
                if (KeepAside(path, "holds something other than a process id", ref keptAside, out reason)) continue;
                return Outcome.Unusable;
            }

            var id = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            try
            {
                RandomAccess.SetLength(file, 0);
                RandomAccess.Write(file, id, 0);
                if (Sync(file.DangerousGetHandle().ToInt32()) != 0) throw new IOException("the lock file could not be written to disk", Marshal.GetLastPInvokeError());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
            {
                // A file size limit refuses the write as an argument out of range.
                if (!existed) TryDelete(path);
                file.Dispose();
                reason = e.Message;
                return e is not IOException io ? Outcome.Unusable : SystemError.IsReadOnly(io) ? Outcome.ReadOnly : SystemError.IsFull(io) ? Outcome.Full : Outcome.Unusable;
            }

            // A run that was leaving may have removed the file between this open and this lock; then the lock is on a
            // file no other run can find, and the name must be taken again.
            if (!Holds(path, id))
            {
                file.Dispose();
                continue;
            }

            taken = new DataFolderLock(path, file, keptAside);
            return Outcome.Taken;
        }

        if (reason.Length > 0) return Outcome.Unusable;
        holder = Holder(path);
        return Outcome.InUse;
    }

    private static bool HoldsOnlyAnId(SafeFileHandle file)
    {
        var length = RandomAccess.GetLength(file);
        if (length > IdFileLimit) return false;
        var bytes = new byte[length];
        var read = RandomAccess.Read(file, bytes, 0);
        return bytes.AsSpan(0, read).IndexOfAnyExcept("0123456789 \t\r\n"u8) < 0;
    }

    // To the first free name beside it; false, with the reason, when it cannot move.
    private static bool KeepAside(string path, string shape, ref string? keptAside, out string reason)
    {
        var aside = AsideName.FirstFree(path, DamagedSuffix);
        try
        {
            DataFile.MoveAside(path, aside);
            keptAside = $"The lock file {path} {shape}, not the player's; it is kept as {aside}";
            reason = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"{path} {shape} and cannot be moved aside: {e.Message}";
            return false;
        }
    }

    /// <summary>Removes the lock file while still holding its lock, then lets the lock go.</summary>
    public void Dispose()
    {
        if (_file is null) return;
        TryDelete(_path);
        _file.Dispose();
        _file = null;
    }

    private static bool Holds(string path, byte[] id) => ReadUnlocked(path) is { } text && text.AsSpan().SequenceEqual(id);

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
            File.Delete(path);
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
