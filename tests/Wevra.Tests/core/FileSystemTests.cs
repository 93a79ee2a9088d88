/*
 * Checks FileSystem, the counterpart that works on the real disk, inside a temporary folder.
 * System.IO is used directly beside it, to prepare files or to verify what was written. Failures
 * are expected to surface as the usual System.IO exceptions.
 */
using Assert = Xunit.Assert;
using System.Text;
using Wevra.Core.Util;

namespace Wevra.Tests.Core;

public sealed class FileSystemTests : IDisposable
{
    /// <summary>
    /// The random name keeps test instances apart, since each one creates its folder in the
    /// constructor and deletes it with its contents in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "wevra-fs-" + Guid.NewGuid().ToString("N"));
    private readonly FileSystem _fs = new();

    public FileSystemTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void WriteAllText_WritesUtf8WithoutAByteOrderMark_AndReadHonoursOne()
    {
        var path = Path.Combine(_dir, "t.txt");
        _fs.File.WriteAllText(path, "é");
        // The letter takes two bytes in UTF-8; a byte order mark would put three more in front.
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, File.ReadAllBytes(path));

        // Writes UTF-16 with its byte order mark. Reading it back correctly shows that the mark
        // overrides the UTF-8 default.
        File.WriteAllBytes(path, Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("ü")).ToArray());
        Assert.Equal("ü", _fs.File.ReadAllText(path));
    }

    [Fact]
    public void Directories_AreListedCreatedMovedAndDeleted()
    {
        _fs.Directory.CreateDirectory(Path.Combine(_dir, "a", "b"));
        Assert.Equal(new[] { Path.Combine(_dir, "a") }, _fs.Directory.GetDirectories(_dir));
        _fs.Directory.Move(Path.Combine(_dir, "a"), Path.Combine(_dir, "z"));
        Assert.True(_fs.Directory.Exists(Path.Combine(_dir, "z", "b")));
        // The directory still holds "b", so the plain delete is refused and the recursive one is
        // needed.
        Assert.Throws<IOException>(() => _fs.Directory.Delete(Path.Combine(_dir, "z")));
        _fs.Directory.Delete(Path.Combine(_dir, "z"), true);
        Assert.False(_fs.Directory.Exists(Path.Combine(_dir, "z")));
    }

    [Fact]
    public void FileStream_AppendIsWriteOnly_AndOthersMayRead()
    {
        var path = Path.Combine(_dir, "s");
        using (var created = _fs.File.FileStream(path, FileMode.Create))
        {
            Assert.True(created.CanRead);
            created.WriteByte(1);
            // Opened while the first stream is still writing. The reader must itself allow
            // ReadWrite sharing, or it would clash with that open write handle.
            using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }

        // The block above has closed the first stream by now, so this one opens the file alone.
        using var append = _fs.File.FileStream(path, FileMode.Append);
        Assert.False(append.CanRead);
        Assert.True(append.CanWrite);
    }

    [Fact]
    public void Failures_AreTheDevicesOwnExceptions()
    {
        Assert.Throws<FileNotFoundException>(() => _fs.File.ReadAllBytes(Path.Combine(_dir, "missing")));
        Assert.Throws<DirectoryNotFoundException>(() => _fs.Directory.GetFiles(Path.Combine(_dir, "missing")));
    }
}
