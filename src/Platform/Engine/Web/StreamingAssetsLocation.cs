namespace Platform.Engine.Web;

/// <summary>Finds the file a packaged-asset location names inside the streaming-assets folder.</summary>
public static class StreamingAssetsLocation
{
    private const string ArchiveAssetsMarker = "!/assets/";

    /// <summary>True for the forms that name a local file rather than a network address.</summary>
    public static bool IsFileLocation(string location)
    {
        if (location.StartsWith("jar:", StringComparison.OrdinalIgnoreCase)
            || location.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        // A bare or rooted path has no scheme.
        var colon = location.IndexOf(':', StringComparison.Ordinal);
        var slash = location.IndexOf('/', StringComparison.Ordinal);
        return colon < 0 || (slash >= 0 && slash < colon);
    }

    /// <summary>
    /// The full path of the file, or null when the location does not lie inside the folder.
    /// Accepts a bare path (relative to the folder), a rooted path, "file://" URLs and
    /// "jar:file:" URLs whose entry sits under "!/assets/".
    /// </summary>
    public static string? Resolve(string location, string? folder)
    {
        if (string.IsNullOrEmpty(folder))
        {
            return null;
        }

        string path;
        if (location.StartsWith("jar:", StringComparison.OrdinalIgnoreCase))
        {
            var marker = location.IndexOf(ArchiveAssetsMarker, StringComparison.Ordinal);
            if (marker < 0)
            {
                return null;
            }

            path = Path.Combine(folder, Uri.UnescapeDataString(location[(marker + ArchiveAssetsMarker.Length)..]));
        }
        else if (location.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(location, UriKind.Absolute, out var uri) || !uri.IsFile)
            {
                return null;
            }

            path = uri.LocalPath;
        }
        else
        {
            path = Path.IsPathRooted(location) ? location : Path.Combine(folder, location);
        }

        return Inside(path, folder);
    }

    private static string? Inside(string path, string folder)
    {
        string full;
        string root;
        try
        {
            full = Path.GetFullPath(path);
            root = Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }

        root = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }
}
