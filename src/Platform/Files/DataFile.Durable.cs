using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Platform.Files;

// Flushing to disk with the system's answer, and the opens for appending to and probing an existing file of the
// folder without following a link.
public static partial class DataFile
{
    private const int WriteOnly = 1;

    // fsync is looked up in the process's global scope, as any call the program makes would bind, so a library
    // loaded ahead of the C library (a test's failing shim) is met as the program's own calls meet it.
    private static readonly Lazy<FsyncFunction?> FsyncCall = new(() =>
        NativeLibrary.TryGetExport(NativeLibrary.GetMainProgramHandle(), "fsync", out var entry) ? Marshal.GetDelegateForFunctionPointer<FsyncFunction>(entry) : null);

    /// <summary>Makes a flush to disk of the file at a path fail with the given errno (0: not); tests set it.</summary>
    internal static Func<string, int>? FlushFailure { get; set; }

    /// <summary>
    /// Flushes what was written to the file down to the disk, and throws when the system says it could not (EIO,
    /// ENOSPC, EDQUOT): the runtime's own flush to disk does not tell, so a save that never reached the disk would
    /// pass for saved. The error's code is the errno, so a full disk reads as one.
    /// </summary>
    /// <exception cref="IOException">The disk refused the flush.</exception>
    public static void FlushToDisk(FileStream stream, string path)
    {
        if (stream is not FaultingStream) Fault(DataFileOperation.Flush, path);
        stream.Flush();
        if (!OperatingSystem.IsLinux())
        {
            stream.Flush(flushToDisk: true);
            return;
        }

        var errno = FlushFailure?.Invoke(path) ?? 0;
        if (errno == 0) errno = Fsync(stream.SafeFileHandle);
        if (errno != 0) throw new IOException($"{path}: could not be flushed to disk: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
    }

    /// <summary>
    /// The regular file open for appending, made (with <paramref name="mode"/>) when there is none; a link is refused
    /// (<see cref="DataFileException"/>), never followed.
    /// </summary>
    public static FileStream OpenAppend(string path, UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite)
    {
        var handle = Open(path, write: true, mode);
        try
        {
            var stream = AnyFaults ? new FaultingStream(handle, path) : new FileStream(handle, FileAccess.Write, 0);
            stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens the existing regular file for writing and closes it at once, writing nothing: null when that holds, else
    /// why not (a file the system keeps from changing refuses it). Nothing is made, and a link is never followed.
    /// </summary>
    public static string? WhyNotWritable(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var fd = OpenFile(path, WriteOnly | NoFollow | NonBlocking | CloseOnExec, 0);
        if (fd < 0) return Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        return null;
    }

    // 0 when the flush held, else the errno.
    private static int Fsync(SafeFileHandle handle)
    {
        if (FsyncCall.Value is not { } call) return FsyncDirect(handle) == 0 ? 0 : Marshal.GetLastPInvokeError();
        var added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            return call((int)handle.DangerousGetHandle()) == 0 ? 0 : Marshal.GetLastPInvokeError();
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl, SetLastError = true)]
    private delegate int FsyncFunction(int fd);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FsyncDirect(SafeFileHandle handle);
}
