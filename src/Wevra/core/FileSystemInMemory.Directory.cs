/*
 * Implements the directory operations on the nested dictionaries held by State. Lookups go through
 * GetDirectory, while Delete and Move also use Split to find the parent dictionary, because
 * removing or adding a directory means changing its parent's entry. The file class is built on the
 * same State, so changes made by either are seen at once by the other.
 */
namespace Wevra.Core.Util;

public partial class FileSystemInMemory
{
    public class FileSystemDirectoryInMemory : IFileSystemDirectory
    {
        private const string NotFound = "The specified path is not found or is invalid (for example, it is on an unmapped drive).";
        private const string SourceInvalid = "The path specified by sourceDirName is invalid (for example, it is on an unmapped drive)";

        private readonly State state;

        public FileSystemDirectoryInMemory(State state)
        {
            this.state = state;
        }

        /// <summary>
        /// Results start with the path as given, while GetFiles makes them absolute: with cwd /a
        /// and path b, a subdirectory c comes back as b/c, but a file f as /a/b/f.
        /// </summary>
        public string[] GetDirectories(string path)
        {
            var directory = state.GetDirectory(path) ?? throw new DirectoryNotFoundException(NotFound);
            return directory.Where(e => e.Value is Dictionary<string, object>).Select(e => Path.Combine(path, e.Key)).ToArray();
        }

        public string[] GetFiles(string path)
        {
            var directory = state.GetDirectory(path) ?? throw new DirectoryNotFoundException(NotFound);
            var absolute = state.Absolute(path);
            return directory.Where(e => e.Value is byte[]).Select(e => Path.Combine(absolute, e.Key)).ToArray();
        }

        /// <summary>
        /// Creates each missing level on the way and keeps existing ones; a file on the way throws.
        /// </summary>
        public void CreateDirectory(string path) => state.GetDirectory(path, creating: true);

        public bool Exists(string path) => state.GetDirectory(path) is not null;

        public void Delete(string path) => Delete(path, false);

        public void Delete(string path, bool recursive)
        {
            var (parent, name) = state.Split(path);
            // Split gives no parent for the root or a path ending in a separator, so neither can
            // be deleted here.
            if (parent is null || !parent.TryGetValue(name, out var entry))
            {
                throw new DirectoryNotFoundException();
            }

            if (entry is byte[])
            {
                throw new IOException("A file with the same name and location specified by path exists.");
            }

            if (!recursive && entry is Dictionary<string, object> { Count: > 0 })
            {
                throw new IOException("The directory specified by path is not empty.");
            }

            // Dropping the one entry detaches the whole subtree, so no walk through its contents
            // is needed.
            parent.Remove(name);
        }

        public void Move(string sourceDirName, string destDirName)
        {
            var source = state.GetDirectory(sourceDirName) ?? throw new DirectoryNotFoundException(SourceInvalid + ".");
            // Together with GetDirectory, which throws when the path is a file, this keeps the
            // assignment below from replacing an existing directory or file.
            if (state.GetDirectory(destDirName) is not null)
            {
                throw new IOException("destDirName already exists. See the Note in the Remarks section.");
            }

            var (destParent, destName) = state.Split(destDirName);
            if (destParent is null)
            {
                throw new DirectoryNotFoundException(SourceInvalid);
            }

            // Storing the source inside its own subtree and then deleting the source would lose the whole tree.
            if (IsWithin(destParent, source))
            {
                throw new IOException("destDirName is inside sourceDirName.");
            }

            // The same dictionary is linked at the new place, not copied, so removing the old
            // entry afterwards leaves its contents intact.
            destParent[destName] = source;
            Delete(sourceDirName, true);
        }

        /// <summary>
        /// Compares by reference, since a directory's identity is its dictionary. Moving /a to /a/b
        /// gives /a itself as the destination parent, which the first test catches; deeper targets
        /// are found by recursion.
        /// </summary>
        private static bool IsWithin(Dictionary<string, object> candidate, Dictionary<string, object> tree)
        {
            if (ReferenceEquals(candidate, tree))
            {
                return true;
            }

            foreach (var entry in tree.Values)
            {
                if (entry is Dictionary<string, object> sub && IsWithin(candidate, sub))
                {
                    return true;
                }
            }

            return false;
        }
    }
}
