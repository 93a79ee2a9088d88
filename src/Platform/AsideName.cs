using System.Globalization;
using Platform.Files;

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

    // Any entry counts, the entry itself: a folder (a file cannot be moved onto its name) and a link, even a dangling
    // one, which a move would replace.
    private static bool Taken(string name, IReadOnlyList<string>? companions)
    {
        if (!DataFile.IsFree(name)) return true;
        if (companions is null) return false;
        foreach (var companion in companions)
        {
            if (!DataFile.IsFree(name + companion)) return true;
        }

        return false;
    }
}
