/*
 * Forwards each call to the matching System.IO method and keeps no state beyond the two helper
 * objects made in the constructor. Callers reach those through the Directory and File properties,
 * typed as interfaces, so an in-memory tree can take their place. The wrapper adds only two
 * choices of its own: the encoding for written text and the access and sharing of opened streams.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Wevra.Core.Util;

/// <summary>The device's file system; failures are the device's own exceptions.</summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "Forwards a host's own paths unchanged to the device; nothing here uses it, and no data folder file goes through it")]
public class FileSystem : IFileSystem
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public FileSystem()
    {
        Directory = new FileSystemDirectory();
        File = new FileSystemFile();
    }

    public IFileSystemDirectory Directory { get; }

    public IFileSystemFile File { get; }

    public class FileSystemDirectory : IFileSystemDirectory
    {
        public string[] GetDirectories(string path) => System.IO.Directory.GetDirectories(path);

        public string[] GetFiles(string path) => System.IO.Directory.GetFiles(path);

        /// <summary>
        /// Creates missing parents too, and does nothing when the directory already exists.
        /// </summary>
        public void CreateDirectory(string path) => System.IO.Directory.CreateDirectory(path);

        public bool Exists(string path) => System.IO.Directory.Exists(path);

        /// <summary>
        /// Removes only an empty directory; otherwise it throws, and the overload with recursive
        /// set to true is needed.
        /// </summary>
        public void Delete(string path) => System.IO.Directory.Delete(path);

        public void Delete(string path, bool recursive) => System.IO.Directory.Delete(path, recursive);

        public void Move(string sourceDirName, string destDirName) => System.IO.Directory.Move(sourceDirName, destDirName);
    }

    public class FileSystemFile : IFileSystemFile
    {
        public void WriteAllText(string path, string contents) => System.IO.File.WriteAllText(path, contents, Utf8NoBom);

        public void WriteAllBytes(string path, byte[] bytes) => System.IO.File.WriteAllBytes(path, bytes);

        // Honours a byte-order mark, UTF-8 otherwise.
        public string ReadAllText(string path) => System.IO.File.ReadAllText(path);

        public byte[] ReadAllBytes(string path) => System.IO.File.ReadAllBytes(path);

        public bool Exists(string path) => System.IO.File.Exists(path);

        /// <summary>
        /// Throws when the destination exists, so nothing is overwritten.
        /// </summary>
        public void Move(string sourceFileName, string destFileName) => System.IO.File.Move(sourceFileName, destFileName);

        /// <summary>
        /// A missing file is no error, but a missing parent directory is.
        /// </summary>
        public void Delete(string path) => System.IO.File.Delete(path);

        /// <summary>
        /// Append must be opened write-only, since the FileStream constructor rejects that mode
        /// combined with read access. While the stream is open, others may open the file for
        /// reading but not for writing.
        /// </summary>
        public Stream FileStream(string path, FileMode mode) =>
            new FileStream(path, mode, mode == FileMode.Append ? FileAccess.Write : FileAccess.ReadWrite, FileShare.Read);
    }
}
