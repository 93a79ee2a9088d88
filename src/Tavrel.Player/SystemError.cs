namespace Tavrel.Player;

/// <summary>What an input or output error of the system says: on Linux the runtime carries the errno as the HResult.</summary>
internal static class SystemError
{
    private const int PermissionDenied = 13;
    private const int NoSpace = 28;
    private const int ReadOnlyFileSystem = 30;
    private const int QuotaExceeded = 122;

    public static bool IsFull(IOException e) => e.HResult is NoSpace or QuotaExceeded;

    public static bool IsReadOnly(IOException e) => e.HResult == ReadOnlyFileSystem;

    /// <summary>The folder or the file may not be written by this user.</summary>
    public static bool IsDenied(IOException e) => e.HResult == PermissionDenied;
}
