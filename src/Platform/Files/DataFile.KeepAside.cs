using System.Diagnostics.CodeAnalysis;

namespace Platform.Files;

// Keeping a damaged entry aside: the first free name beside it (so a copy kept earlier stays), then a move of the
// entry itself, a link and never its target. The line that says so is the caller's.
public static partial class DataFile
{
    /// <summary>
    /// Moves the entry at <paramref name="path"/> to <see cref="AsideName.FirstFree"/> of it and gives that name.
    /// With <paramref name="companions"/>, the entry and each companion that is there (the entry itself may be
    /// missing, as a damaged journal beside no database) go, each under the name followed by its ending.
    /// </summary>
    /// <exception cref="IOException">The move failed.</exception>
    /// <exception cref="UnauthorizedAccessException">The move failed.</exception>
    public static string KeepAside(string path, string suffix, string separator = "_", IReadOnlyList<string>? companions = null)
    {
        var aside = AsideName.FirstFree(path, suffix, separator, companions);
        if (companions is null)
        {
            MoveAside(path, aside);
            return aside;
        }

        foreach (var ending in companions.Prepend(string.Empty))
        {
            if (!IsFree(path + ending)) MoveAside(path + ending, aside + ending);
        }

        return aside;
    }

    /// <summary>
    /// <see cref="KeepAside"/> of the entry alone, a failed move given back in <paramref name="failure"/> rather than
    /// thrown; only the search for a free name throws.
    /// </summary>
    public static bool TryKeepAside(string path, string suffix, [NotNullWhen(true)] out string? aside, [NotNullWhen(false)] out Exception? failure)
    {
        var name = AsideName.FirstFree(path, suffix);
        try
        {
            MoveAside(path, name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            (aside, failure) = (null, e);
            return false;
        }

        (aside, failure) = (name, null);
        return true;
    }
}
