using System.Security.Cryptography;

namespace Tavrel.Player.Tests;

/// <summary>What a folder holds, to show that a run changed nothing in it.</summary>
internal static class FolderSnapshot
{
    /// <summary>Every path under the root with its length and its bytes' hash; a folder as its path and a slash.</summary>
    public static string[] Of(string root) => Of(Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories));

    public static string[] Of(IEnumerable<string> paths) =>
        paths.Select(p => File.Exists(p) ? $"{p} {new FileInfo(p).Length} {Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(p)))}" : p + "/")
            .Order(StringComparer.Ordinal)
            .ToArray();
}
