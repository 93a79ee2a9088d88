using System.Runtime.InteropServices;

namespace Platform.Files;

/// <summary>
/// A data folder held as a run's own, by identity (its device and inode as the run found it), from
/// <see cref="DataFile.Hold"/> until disposed: every write <see cref="DataFile"/> makes under its path first checks
/// that the path still names this folder, and refuses (<see cref="DataFolderChangedException"/>) when it names
/// another one or none, so a folder renamed away, or swapped for a link to another folder, is never written through
/// its old name. Any thread.
/// </summary>
public sealed class HeldFolder : IDisposable
{
    private readonly (ulong Device, ulong Inode) _identity;
    private int _lost;

    internal HeldFolder(string path, (ulong, ulong) identity)
    {
        Path = path;
        _identity = identity;
    }

    /// <summary>Raised once, on the thread of the first write refused, with what became of the folder.</summary>
    public event Action<string>? Lost;

    /// <summary>The folder's full path, without a trailing separator.</summary>
    public string Path { get; }

    /// <summary>Whether a write was refused because the path no longer names the held folder.</summary>
    public bool IsLost => Volatile.Read(ref _lost) != 0;

    /// <summary>Null while the path names the held folder; else what became of it, in a few words.</summary>
    public string? Change()
    {
        var now = DataFile.FolderIdentity(Path, out var errno);
        if (now == _identity) return null;
        return now is null
            ? $"is gone ({Marshal.GetPInvokeErrorMessage(errno)}): it was moved or removed during the run"
            : "names another folder now: it was moved or replaced during the run";
    }

    /// <summary>Whether the path still names the held folder; the first time it does not, <see cref="Lost"/> is raised.</summary>
    public bool Verify()
    {
        if (Change() is not { } change) return true;
        MarkLost(change);
        return false;
    }

    public void Dispose() => DataFile.Release(this);

    // A write under the path: refused, and said once, when the folder changed.
    internal void Check(string written)
    {
        if (Change() is not { } change) return;
        MarkLost(change);
        throw new DataFolderChangedException(written, Path, change);
    }

    private void MarkLost(string change)
    {
        if (Interlocked.Exchange(ref _lost, 1) == 0) Lost?.Invoke(change);
    }

    internal bool Holds(string fullPath) =>
        fullPath.Length > Path.Length && fullPath[Path.Length] == '/' && fullPath.StartsWith(Path, StringComparison.Ordinal);
}
