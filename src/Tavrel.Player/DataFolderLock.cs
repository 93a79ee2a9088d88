using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Tavrel.Player;

/// <summary>
/// One run per data folder: the run holds an exclusive operating-system lock on the open lock file for as long as
/// it runs, so the lock ends with the process however it ends. The file holds the process id only to name the
/// holder in a refusal; a file whose lock nobody holds is taken over, whatever it holds.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = "player.lock";

    private const int TakeTries = 5;
    private const int ReadOnly = 0;

    private readonly string _path;
    private FileStream? _file;

    private DataFolderLock(string path, FileStream file)
    {
        _path = path;
        _file = file;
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
    }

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
        for (var tries = 0; tries < TakeTries; tries++)
        {
            var existed = File.Exists(path);
            FileStream file;
            try
            {
                // FileShare.None takes an exclusive lock on the open file (flock on Linux), refused at once while another holds it.
                file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (UnauthorizedAccessException e)
            {
                reason = e.Message;
                return Outcome.ReadOnly;
            }
            catch (IOException e) when (SystemError.IsReadOnly(e))
            {
                reason = e.Message;
                return Outcome.ReadOnly;
            }
            catch (IOException e) when (SystemError.IsFull(e))
            {
                reason = e.Message;
                return Outcome.Full;
            }
            catch (IOException e) when (SystemError.IsLocked(e))
            {
                holder = Holder(path);
                return Outcome.InUse;
            }
            catch (IOException e)
            {
                // Most likely gone between the open and the lock, as a run leaves: try again.
                reason = e.Message;
                continue;
            }

            var id = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            try
            {
                file.SetLength(0);
                file.Write(id);
                file.Flush(flushToDisk: true);
            }
            catch (IOException e)
            {
                if (!existed) TryDelete(path);
                file.Dispose();
                reason = e.Message;
                return SystemError.IsReadOnly(e) ? Outcome.ReadOnly : SystemError.IsFull(e) ? Outcome.Full : Outcome.Unusable;
            }

            // A run that was leaving may have removed the file between this open and this lock; then the lock is on a
            // file no other run can find, and the name must be taken again.
            if (!Holds(path, id))
            {
                file.Dispose();
                continue;
            }

            taken = new DataFolderLock(path, file);
            return Outcome.Taken;
        }

        if (reason.Length > 0) return Outcome.Unusable;
        holder = Holder(path);
        return Outcome.InUse;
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

    // The runtime's own reads take a shared lock, refused while the holder runs: the id is read past it.
    private static byte[]? ReadUnlocked(string path)
    {
        var fd = Open(path, ReadOnly);
        if (fd < 0) return null;
        try
        {
            var buffer = new byte[32];
            var read = (int)Read(fd, buffer, buffer.Length);
            return read < 0 ? null : buffer[..read];
        }
        finally
        {
            _ = Close(fd);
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

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "read")]
    private static partial nint Read(int fd, [Out] byte[] buffer, nint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
