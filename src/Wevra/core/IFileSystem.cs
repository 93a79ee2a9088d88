namespace Wevra.Core.Util;

/// <summary>File access behind one seam, so code can run against a real or an in-memory tree.</summary>
public interface IFileSystem
{
    IFileSystemDirectory Directory { get; }

    IFileSystemFile File { get; }
}
