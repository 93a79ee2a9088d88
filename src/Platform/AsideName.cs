using System.Globalization;

namespace Platform;

/// <summary>The name a damaged file is kept under beside its own: the first free one, so a copy kept earlier stays.</summary>
public static class AsideName
{
    /// <summary>
    /// <paramref name="path"/> + <paramref name="suffix"/>, else the same followed by <paramref name="separator"/> and
    /// 2, 3, ...: the first under which no file or folder exists, nor one under it followed by any of
    /// <paramref name="companions"/> (the endings of files moved together with it).
    /// </summary>
    public static string FirstFree(string path, string suffix, string separator = "_", IReadOnlyList<string>? companions = null)
    {
        var aside = path + suffix;
        for (var n = 2; Taken(aside, companions); n++) aside = path + suffix + separator + n.ToString(CultureInfo.InvariantCulture);
        return aside;
    }

    // A folder counts too: a file cannot be moved onto a folder's name.
    private static bool Taken(string name, IReadOnlyList<string>? companions)
    {
        if (File.Exists(name) || Directory.Exists(name)) return true;
        if (companions is null) return false;
        foreach (var companion in companions)
        {
            if (File.Exists(name + companion) || Directory.Exists(name + companion)) return true;
        }

        return false;
    }
}
