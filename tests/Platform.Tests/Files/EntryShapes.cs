using System.Security.Cryptography;

namespace Platform.Tests.Files;

/// <summary>
/// The shapes a data folder's file can be found in besides a damaged file: each puts one in place of a file and
/// records what lies outside the folder, so a test can show nothing there was written, made or truncated.
/// </summary>
internal static class EntryShapes
{
    public const string Folder = "directory";
    public const string Zero = "link to /dev/zero";
    public const string Urandom = "link to /dev/urandom";
    public const string Outside = "link to an outside file";
    public const string Dangling = "dangling link";
    public const string Sparse = "2 GB sparse file";
    public const string Fifo = "fifo";
    public const string Device = "device node with /dev/zero's numbers";
    public const string Socket = "socket";
    public const string HardLink = "hard link to an outside file";
    public const string Foreign = "file of text that is no record";

    /// <summary>Every shape, for a table of them.</summary>
    public static readonly string[] All = [Folder, Zero, Urandom, Outside, Dangling, Sparse, Fifo];

    public static TheoryData<string> Data => new(All);

    /// <summary>Puts the shape where <paramref name="path"/> is (removing what was there); the outside it points at, if any.</summary>
    public static OutsideTarget Make(string path, string shape)
    {
        if (File.Exists(path) || new FileInfo(path).LinkTarget is not null) File.Delete(path);
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var outside = OutsideTarget.None;
        switch (shape)
        {
            case Folder:
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case Zero:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Urandom:
                File.CreateSymbolicLink(path, "/dev/urandom");
                break;
            case Outside:
                outside = OutsideTarget.MakeFile("{\"kept\": true}\n");
                File.CreateSymbolicLink(path, outside.Path);
                break;
            case Dangling:
                outside = OutsideTarget.MakeMissing();
                File.CreateSymbolicLink(path, outside.Path);
                break;
            case Sparse:
                using (var file = new FileStream(path, FileMode.CreateNew)) file.SetLength(2L * 1024 * 1024 * 1024);
                break;
            case Fifo:
                SystemCommand.Run("mkfifo", path);
                break;
            case Device:
                // Making a device node needs root (tests/README.md).
                SystemCommand.Run("mknod", path, "c", "1", "5");
                break;
            case HardLink:
                // A second name of a file elsewhere on the same disk, holding what reads as an empty record: its
                // bytes are not the folder's own all the same.
                outside = OutsideTarget.MakeFile("{}\n");
                SystemCommand.Run("ln", outside.Path, path);
                break;
            case Foreign:
                File.WriteAllText(path, "not a record of the game\n");
                break;
            case Socket:
                // The runtime removes a socket's file as it closes it: one made by another process stays.
                SystemCommand.Run("python3", "-c", "import socket, sys; socket.socket(socket.AF_UNIX).bind(sys.argv[1])", path);
                break;
            default:
                throw new ArgumentException("no shape " + shape, nameof(shape));
        }

        return outside;
    }
}

/// <summary>A file outside the folder (or a name that must stay free), with its hash and time when it was made.</summary>
internal sealed record OutsideTarget(string Path, string? Hash, DateTime Written)
{
    public static readonly OutsideTarget None = new(string.Empty, null, default);

    // One folder per test process holds every outside target, removed when the process ends.
    private static readonly Lazy<string> Root = new(() =>
    {
        var root = Directory.CreateTempSubdirectory("tavrel-outside-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(root, recursive: true);
        return root;
    });

    public static OutsideTarget MakeFile(string text)
    {
        var folder = Directory.CreateDirectory(System.IO.Path.Combine(Root.Value, Guid.NewGuid().ToString("N"))).FullName;
        var path = System.IO.Path.Combine(folder, "target.json");
        File.WriteAllText(path, text);
        File.SetLastWriteTimeUtc(path, new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        return new OutsideTarget(path, HashOf(path), File.GetLastWriteTimeUtc(path));
    }

    public static OutsideTarget MakeMissing()
    {
        var folder = Directory.CreateDirectory(System.IO.Path.Combine(Root.Value, Guid.NewGuid().ToString("N"))).FullName;
        return new OutsideTarget(System.IO.Path.Combine(folder, "missing.json"), null, default);
    }

    /// <summary>Null when the outside is as it was, else what changed.</summary>
    public string? Changed()
    {
        if (Path.Length == 0) return null;
        var folder = System.IO.Path.GetDirectoryName(Path)!;
        var entries = Directory.GetFileSystemEntries(folder);
        if (Hash is null) return entries.Length == 0 ? null : "made outside the folder: " + string.Join(", ", entries);
        if (entries.Length != 1) return "made outside the folder: " + string.Join(", ", entries);
        if (HashOf(Path) != Hash) return "the outside file " + Path + " was written";
        return File.GetLastWriteTimeUtc(Path) != Written ? "the outside file " + Path + " was touched" : null;
    }

    private static string HashOf(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
}
