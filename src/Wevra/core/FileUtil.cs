using System.Diagnostics.CodeAnalysis;
using System.Text.RegularExpressions;

namespace Wevra.Core.Util;

public static class FileUtil
{
    /// <summary>
    /// Hands every file under <paramref name="folderPath"/> whose path matches <paramref name="pattern"/>
    /// (anywhere; none matches all) to <paramref name="action"/> with forward slashes, the files of a
    /// folder before those of its subfolders. Any exception ends the walk as a failed result.
    /// </summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "A host's own paths, as the device reads and writes them; nothing here calls it")]
    public static Result<string> RecurseFiles(string folderPath, string? pattern, Action<string> action)
    {
        try
        {
            var files = Directory.GetFiles(folderPath);
            var subdirectories = Directory.GetDirectories(folderPath);
            foreach (var file in files)
            {
                if (pattern is null || Regex.IsMatch(file, pattern))
                {
                    action(file.Replace('\\', '/'));
                }
            }

            foreach (var subdirectory in subdirectories)
            {
                var result = RecurseFiles(subdirectory, pattern, action);
                if (!result.IsSuccessful)
                {
                    return result;
                }
            }

            return Result<string>.Success();
        }
        catch (Exception e)
        {
            return Result<string>.Error("Could not recurse files.", null, null, e);
        }
    }

    /// <summary>
    /// Whether a store may keep files under the path: only a rooted one. A missing, blank or relative path (no data
    /// folder from the device yet) would put the files in the working directory.
    /// </summary>
    public static bool IsRootedFolder([NotNullWhen(true)] string? path) =>
        !string.IsNullOrWhiteSpace(path) && Path.IsPathRooted(path);

    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "A host's own paths, as the device reads and writes them; nothing here calls it")]
    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "A host's own paths, as the device reads and writes them; nothing here calls it")]
    public static void WriteAllBytes(string path, byte[] bytes) => File.WriteAllBytes(path, bytes);
}
