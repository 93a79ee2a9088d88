/*
 * Covers the file operations of IFileSystem; both implementations write text as UTF-8 without a
 * byte-order mark and report failures by throwing.
 */
namespace Wevra.Core.Util;

public interface IFileSystemFile
{
    void WriteAllText(string path, string contents);

    void WriteAllBytes(string path, byte[] bytes);

    string ReadAllText(string path);

    byte[] ReadAllBytes(string path);

    bool Exists(string path);

    void Move(string sourceFileName, string destFileName);

    void Delete(string path);

    Stream FileStream(string path, FileMode mode);
}
