using System.Runtime.InteropServices;

namespace Platform.Files;

// The data folders held by identity, and the check each write under one of them makes first.
public static partial class DataFile
{
    private static readonly object HeldGate = new();
    private static HeldFolder[] _held = [];

    /// <summary>
    /// Holds the folder at <paramref name="folder"/> as it is now: from here on, until the hold is disposed, a write
    /// under its path is made only while the path still names this folder.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be found.</exception>
    public static HeldFolder Hold(string folder)
    {
        var path = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var identity = FolderIdentity(path, out var errno)
            ?? throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        var held = new HeldFolder(path, identity);
        lock (HeldGate) _held = [.. _held, held];
        return held;
    }

    internal static void Release(HeldFolder held)
    {
        lock (HeldGate) _held = _held.Where(h => !ReferenceEquals(h, held)).ToArray();
    }

    /// <summary>
    /// For a change made by other means (a removal, a folder made): refuses, as the writes here do, when the path is
    /// under a held folder that its path no longer names.
    /// </summary>
    /// <exception cref="DataFolderChangedException">The held folder changed.</exception>
    public static void EnsureHeld(string path) => CheckHeld(path);

    /// <summary><see cref="EnsureHeld"/> as an answer: false, with nothing thrown, where that would refuse.</summary>
    public static bool MayChange(string path)
    {
        try
        {
            CheckHeld(path);
            return true;
        }
        catch (DataFolderChangedException)
        {
            return false;
        }
    }

    // Before a write: a held folder that no longer stands at its path refuses every write under that path, and so
    // does a folder between it and the entry that is no folder of its own (a link would take the write elsewhere).
    private static void CheckHeld(string path)
    {
        var held = Volatile.Read(ref _held);
        if (held.Length == 0) return;
        var full = Path.GetFullPath(path);
        foreach (var folder in held)
        {
            if (!folder.Holds(full)) continue;
            folder.Check(path);
            for (var between = full.IndexOf('/', folder.Path.Length + 1); between > 0; between = full.IndexOf('/', between + 1))
            {
                var inner = full[..between];
                // The one lstat that shows a folder of its own, as nearly every one is; the kind in full only when not.
                if (OperatingSystem.IsLinux() && Status.OfPath(inner) is { IsDirectory: true }) continue;
                var kind = KindOf(inner);
                if (kind is DataFileKind.Missing) break;
                if (kind is not DataFileKind.Directory) throw new DataFileException(inner, Unfit(kind) ?? "is not a folder");
            }
        }
    }

    // The device and inode of the folder the path names now (a link followed), or null with the errno.
    internal static (ulong Device, ulong Inode)? FolderIdentity(string path, out int errno)
    {
        errno = 0;
        if (!OperatingSystem.IsLinux())
        {
            // No inode to hold by: the folder's being there is all that is checked.
            if (Directory.Exists(path)) return (0, 0);
            errno = NoEntry;
            return null;
        }

        var buffer = new byte[IdentitySize];
        if (StatXIdentity(CurrentFolder, path, 0, InodeMask, buffer) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return null;
        }

        var device = ((ulong)MemoryMarshal.Read<uint>(buffer.AsSpan(DeviceMajorOffset)) << 32) | MemoryMarshal.Read<uint>(buffer.AsSpan(DeviceMinorOffset));
        return (device, MemoryMarshal.Read<ulong>(buffer.AsSpan(InodeOffset)));
    }

    private const int IdentitySize = 256;
    private const uint InodeMask = 0x100;
    private const int InodeOffset = 32;
    private const int DeviceMajorOffset = 136;
    private const int DeviceMinorOffset = 140;

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int StatXIdentity(int folder, string path, int flags, uint mask, [Out] byte[] buffer);
}
