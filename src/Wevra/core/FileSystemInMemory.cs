namespace Wevra.Core.Util;

/// <summary>
/// A whole directory tree in memory: a directory is a dictionary of entry names, whose values are
/// dictionaries (subdirectories) or byte arrays (files). The tree given is used, not copied.
/// </summary>
public partial class FileSystemInMemory : IFileSystem
{
    public static readonly string Separator = Path.DirectorySeparatorChar.ToString();

    public FileSystemInMemory(Dictionary<string, object>? root = null, string? cwd = null)
    {
        var state = new State(root ?? new Dictionary<string, object>(), cwd ?? Separator);
        Directory = new FileSystemDirectoryInMemory(state);
        File = new FileSystemFileInMemory(state);
    }

    public IFileSystemDirectory Directory { get; }

    public IFileSystemFile File { get; }

    public class State
    {
        public State(Dictionary<string, object> root, string cwd)
        {
            this.root = root;
            this.cwd = cwd;
        }

        public Dictionary<string, object> root { get; }

        public string cwd { get; set; }

        public string Absolute(string path) => path.StartsWith(Separator, StringComparison.Ordinal) ? path : Path.Combine(cwd, path);

        /// <summary>The directory at <paramref name="path"/>, or none; a file on the way is an error.</summary>
        public Dictionary<string, object>? GetDirectory(string path, bool creating = false)
        {
            var current = root;
            foreach (var part in Absolute(path).Split(Separator, StringSplitOptions.RemoveEmptyEntries))
            {
                if (!current.TryGetValue(part, out var entry))
                {
                    if (!creating)
                    {
                        return null;
                    }

                    var created = new Dictionary<string, object>();
                    current[part] = created;
                    current = created;
                    continue;
                }

                switch (entry)
                {
                    case byte[]:
                        throw new IOException("The directory specified by path is a file");
                    case Dictionary<string, object> directory:
                        current = directory;
                        break;
                    default:
                        return null;
                }
            }

            return current;
        }

        /// <summary>The parent directory of <paramref name="path"/> (none when missing) and the entry name.</summary>
        internal (Dictionary<string, object>? Parent, string Name) Split(string path)
        {
            var parent = Path.GetDirectoryName(path);
            var name = Path.GetFileName(path);
            if (parent is null || name.Length == 0)
            {
                return (null, name);
            }

            return (GetDirectory(parent), name);
        }
    }
}
