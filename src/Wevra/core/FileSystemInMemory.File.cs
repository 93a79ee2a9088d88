/*
 * Implements the file operations on byte arrays stored in the nested dictionaries of State. Paths
 * are resolved by Split into a parent dictionary and an entry name, and the text, move and stream
 * methods are built on ReadAllBytes, WriteAllBytes and Delete. Content opened for creation reaches
 * the tree only when its stream is disposed.
 */
using System.Text;

namespace Wevra.Core.Util;

public partial class FileSystemInMemory
{
    public class FileSystemFileInMemory : IFileSystemFile
    {
        private const string IsDirectory = "path specified a directory.";
        private static readonly UTF8Encoding Utf8NoBom = new(false);

        private readonly State state;

        public FileSystemFileInMemory(State state)
        {
            this.state = state;
        }

        public void WriteAllBytes(string path, byte[] bytes)
        {
            var (parent, name) = state.Split(path);
            if (parent is null)
            {
                throw new DirectoryNotFoundException();
            }

            // Without this check the assignment below would replace a directory, and its whole
            // subtree, with a file.
            if (parent.TryGetValue(name, out var entry) && entry is Dictionary<string, object>)
            {
                throw new UnauthorizedAccessException();
            }

            // The array itself is stored, and ReadAllBytes hands the same one out, so a later
            // change to its elements changes the file.
            parent[name] = bytes;
        }

        public void WriteAllText(string path, string contents) => WriteAllBytes(path, Utf8NoBom.GetBytes(contents));

        public byte[] ReadAllBytes(string path)
        {
            var (parent, name) = state.Split(path);
            // A missing file and a missing parent directory give the same exception type.
            if (parent is null || !parent.TryGetValue(name, out var entry))
            {
                throw new DirectoryNotFoundException();
            }

            return entry as byte[] ?? throw new UnauthorizedAccessException(IsDirectory);
        }

        /// <summary>
        /// A byte-order mark is not stripped; it stays in the text as its first character.
        /// </summary>
        public string ReadAllText(string path) => Encoding.UTF8.GetString(ReadAllBytes(path));

        /// <summary>
        /// Any failure to read counts as absent, so a directory at the path gives false.
        /// </summary>
        public bool Exists(string path)
        {
            try
            {
                ReadAllBytes(path);
                return true;
            }
            catch (Exception)
            {
                return false;
            }
        }

        public void Move(string sourceFileName, string destFileName)
        {
            if (!Exists(sourceFileName))
            {
                throw new FileLoadException("sourceFileName was not found.");
            }

            // Also refuses moving a file onto itself. A directory at the destination passes this
            // check, but WriteAllBytes then throws while the source is still in place.
            if (Exists(destFileName))
            {
                throw new IOException("destFileName already exists.");
            }

            // Written before the source is deleted, so a destination that cannot be written loses nothing.
            var bytes = ReadAllBytes(sourceFileName);
            WriteAllBytes(destFileName, bytes);
            Delete(sourceFileName);
        }

        public void Delete(string path)
        {
            var (parent, name) = state.Split(path);
            if (parent is null)
            {
                throw new DirectoryNotFoundException();
            }

            // Deleting a missing file is no error as long as its parent directory exists.
            if (!parent.TryGetValue(name, out var entry))
            {
                return;
            }

            if (entry is Dictionary<string, object>)
            {
                throw new UnauthorizedAccessException(IsDirectory);
            }

            parent.Remove(name);
        }

        /// <summary>
        /// Open gives a read-only view of the stored bytes. With Create, the path keeps its old
        /// content, or stays missing, until disposal, when ToArray takes the bytes written whatever
        /// the stream's position. Other modes are not supported and throw.
        /// </summary>
        public Stream FileStream(string path, FileMode mode) => mode switch
        {
            FileMode.Open => new MemoryStream(ReadAllBytes(path), writable: false),
            FileMode.Create => new OnDisposeStream(stream => WriteAllBytes(path, stream.ToArray())),
            _ => throw new NotImplementedException(),
        };

        /// <summary>A growable memory stream that hands itself to an action when disposed.</summary>
        public class OnDisposeStream : MemoryStream
        {
            private readonly Action<MemoryStream> action;

            public OnDisposeStream(Action<MemoryStream> action)
            {
                this.action = action;
            }

            protected override void Dispose(bool disposing)
            {
                if (disposing)
                {
                    // Runs before the base class closes the stream, so the action can still read
                    // it.
                    action(this);
                }

                base.Dispose(disposing);
            }
        }
    }
}
