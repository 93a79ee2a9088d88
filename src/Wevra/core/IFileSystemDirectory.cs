/*
 * Covers the directory operations of IFileSystem; in both implementations the one-argument Delete
 * refuses a directory that has entries.
 */
namespace Wevra.Core.Util;

public interface IFileSystemDirectory
{
    string[] GetDirectories(string path);

    string[] GetFiles(string path);

    void CreateDirectory(string path);

    bool Exists(string path);

    void Delete(string path);

    void Delete(string path, bool recursive);

    void Move(string sourceDirName, string destDirName);
}
