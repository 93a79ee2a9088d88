using Platform.Engine;

namespace Tavrel.Utility;

/// <summary>The game's reads of packaged files by path (not the kit's file helper of the same short name).</summary>
public static class FileUtil
{
    private const string ArchivePrefix = "jar:file:";

    /// <summary>True for a path inside the application archive or one rooted by the platform's rule.</summary>
    public static bool IsPathRooted(string path) =>
        !string.IsNullOrEmpty(path) && (path.StartsWith(ArchivePrefix, StringComparison.Ordinal) || Path.IsPathRooted(path));

    /// <summary>The bytes the read delivered, with no error check (none when nothing was read).</summary>
    public static byte[] LoadFile(string path)
    {
        path ??= string.Empty;
        if (!IsPathRooted(path))
        {
            path = Utils.PackagedLocation(path);
        }

        if (EngineWorld.Current?.App.Platform != "Android")
        {
            path = "file://" + path;
        }

        return Utils.ReadPackaged(path, request => request.Download?.Bytes ?? Array.Empty<byte>());
    }
}
