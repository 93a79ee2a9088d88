using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Platform.Files;

/// <summary>
/// Opens files of the data folder the way they may be trusted: the name's own entry, never a link's target, and
/// only a regular file, so a link to a file elsewhere, to a device such as /dev/zero, or a fifo is refused
/// (<see cref="DataFileException"/>) before anything is read or written. The folder itself may be a link; only the
/// last part of a path is held to this. Whole-file reads carry a bound that fits what the file holds.
/// </summary>
public static partial class DataFile
{
    /// <summary>Bound of the small records kept in the folder: a few KB each, so this is far above any real one.</summary>
    public const int SmallFileLimit = 4 * 1024 * 1024;

    private const int ReadOnly = 0;
    private const int ReadWrite = 2;
    private const int Create = 0x40;
    // The one flag whose value differs between the architectures the player runs on.
    private static readonly int NoFollow =
        RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;

    private const int NoEntry = 2;
    private const int Loop = 40;

    /// <summary>Makes a whole-file read of a path fail with the given errno (0: not), as a failing disk would; tests set it.</summary>
    internal static Func<string, int>? ReadFailure { get; set; }

    /// <summary>What the name's own entry is; a link counts as a link whatever it points at, or whether it points at anything.</summary>
    public static DataFileKind KindOf(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) return DataFileKind.SymbolicLink;
        if (Directory.Exists(path)) return DataFileKind.Directory;
        if (!info.Exists) return DataFileKind.Missing;
        if (!OperatingSystem.IsLinux()) return DataFileKind.Regular;
        return Status.OfPath(path) is { } status && !status.IsRegular ? DataFileKind.Other : DataFileKind.Regular;
    }

    /// <summary>The shape that makes the entry unfit to be read as a file, or null for a regular file or none at all.</summary>
    public static string? Unfit(string path) => Unfit(KindOf(path));

    private static string? Unfit(DataFileKind kind) => kind switch
    {
        DataFileKind.SymbolicLink => "is a symbolic link",
        DataFileKind.Directory => "is a directory",
        DataFileKind.Other => "is not a regular file (a device, a fifo or a socket)",
        _ => null,
    };

    /// <summary>Whether nothing at all stands under the name: no file, no directory, no link, not even a dangling one.</summary>
    public static bool IsFree(string path) => KindOf(path) == DataFileKind.Missing;

    /// <summary>
    /// The whole file, at most <paramref name="limit"/> bytes. <see cref="FileNotFoundException"/> when there is
    /// none; <see cref="DataFileException"/> for a link, a directory, another kind of entry or a bigger file.
    /// </summary>
    public static byte[] ReadAll(string path, int limit = SmallFileLimit) => ReadAll(path, limit, ownName: false);

    /// <summary>
    /// The whole file as <see cref="ReadAll(string, int)"/> gives it, refused too (<see cref="DataFileException"/>)
    /// when the file has other names (hard links): the bytes are then surely the folder's own file, none planted from
    /// elsewhere, so they may be copied over a file of ours.
    /// </summary>
    public static byte[] ReadOwn(string path, int limit = SmallFileLimit) => ReadAll(path, limit, ownName: true);

    private static byte[] ReadAll(string path, int limit, bool ownName)
    {
        using var handle = Open(path, write: false, ownName: ownName);
        Fault(DataFileOperation.Read, path);
        if (ReadFailure?.Invoke(path) is { } errno and not 0) throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        var length = RandomAccess.GetLength(handle);
        if (length > limit) throw TooBig(path, length, limit);
        var bytes = new byte[(int)length];
        var read = 0;
        while (read < bytes.Length)
        {
            var got = RandomAccess.Read(handle, bytes.AsSpan(read), read);
            if (got == 0) break;
            read += got;
        }

        // Grown since its length was read: the bound still holds.
        Span<byte> more = stackalloc byte[1];
        if (read == bytes.Length && RandomAccess.Read(handle, more, read) > 0) throw TooBig(path, read + 1L, limit);
        return read == bytes.Length ? bytes : bytes[..read];
    }

    /// <summary>The file open for reading, refused as <see cref="ReadAll"/> refuses it (without the bound).</summary>
    public static FileStream OpenRead(string path)
    {
        var handle = Open(path, write: false);
        try
        {
            Fault(DataFileOperation.Read, path);
        }
        catch
        {
            handle.Dispose();
            throw;
        }

        return new FileStream(handle, FileAccess.Read, 0);
    }

    /// <summary>
    /// The regular file open for reading and writing, made (with <paramref name="mode"/>) when there is none; a link
    /// is refused, never followed, so nothing outside the folder is made or truncated through it.
    /// </summary>
    public static SafeFileHandle OpenOrCreate(string path, UnixFileMode mode) => Open(path, write: true, mode);

    /// <summary>Moves the entry itself (a link, never its target; a directory with what it holds) to a free name.</summary>
    public static void MoveAside(string path, string aside)
    {
        CheckHeld(aside);
        Fault(DataFileOperation.Rename, path);
        if (OperatingSystem.IsLinux())
        {
            // The system's rename of the entry itself, which never copies: the runtime's move copies what it cannot
            // rename (an immutable file), leaving a copy at the aside name when the move then fails.
            if (Rename(CurrentFolder, path, CurrentFolder, aside, NoReplace) == 0) return;
            var errno = Marshal.GetLastPInvokeError();
            if (errno is not (NotSupported or NoSystemCall)) throw new IOException($"{path} could not be moved to {aside}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }

        // Both rename the entry itself; the runtime takes a link to a directory for a directory, and refuses to move
        // it as a file.
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside);
    }

    private static DataFileException TooBig(string path, long length, int limit) => new(path,
        $"holds {length.ToString(CultureInfo.InvariantCulture)} bytes, more than the {limit.ToString(CultureInfo.InvariantCulture)} it can hold");

    private static SafeFileHandle Open(string path, bool write, UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite, bool ownName = false)
    {
        if (write)
        {
            CheckHeld(path);
            Fault(DataFileOperation.Open, path);
        }

        if (!OperatingSystem.IsLinux())
        {
            if (Unfit(path) is { } shape) throw new DataFileException(path, shape);
            return File.OpenHandle(path, write ? FileMode.OpenOrCreate : FileMode.Open, write ? FileAccess.ReadWrite : FileAccess.Read, FileShare.ReadWrite);
        }

        // Not blocking: opening a fifo would otherwise wait for a writer that never comes.
        var flags = (write ? ReadWrite | Create : ReadOnly) | NoFollow | NonBlocking | CloseOnExec;
        var fd = OpenFile(path, flags, (int)mode);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == Loop) throw new DataFileException(path, "is a symbolic link");
            if (errno == NoEntry) throw new FileNotFoundException($"Could not find file '{path}'.", path);
            // A socket refuses any open (ENXIO): it is no file, as a fifo is none.
            if (Status.OfPath(path) is { IsRegular: false } entry) throw new DataFileException(path, ShapeOf(entry));
            throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var status = Status.OfHandle(fd);
        if (status is { IsRegular: false } found)
        {
            handle.Dispose();
            throw new DataFileException(path, ShapeOf(found));
        }

        // A file with another name elsewhere would be written there too, and what it holds may be from there.
        if ((write || ownName) && status is { Links: > 1 } linked)
        {
            handle.Dispose();
            throw new DataFileException(path, HardLinked(linked.Links));
        }

        return handle;
    }

    /// <summary>
    /// What makes the entry unfit to be opened and written in place (a database, a lock, a file appended to): what
    /// <see cref="Unfit"/> says, or that the regular file has other names (hard links) a write would reach; null when fit.
    /// </summary>
    public static string? UnfitToWrite(string path)
    {
        if (Unfit(path) is { } shape) return shape;
        return OperatingSystem.IsLinux() && Status.OfPath(path) is { IsRegular: true, Links: > 1 } linked ? HardLinked(linked.Links) : null;
    }

    private static string ShapeOf(Status status) => status.IsDirectory ? "is a directory" : "is not a regular file (a device, a fifo or a socket)";

    private static string HardLinked(uint links) =>
        $"is a hard link ({links.ToString(CultureInfo.InvariantCulture)} names for one file), so writing it would change a file elsewhere";

    private const int CurrentFolder = -100;
    private const uint NoReplace = 1;
    private const int NotSupported = 22;
    private const int NoSystemCall = 38;

    [LibraryImport("libc", EntryPoint = "renameat2", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Rename(int fromFolder, string from, int toFolder, string to, uint flags);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int OpenFile(string path, int flags, int mode);
}
