/*
 * Checks FileUtil: the rooted-path test, the recursive file walk and whole-file reads and writes.
 * The walk passes each matching path to a callback and returns a result object, so a missing
 * folder, a bad pattern or a throwing callback ends as a failed result and not as an exception.
 */
using Assert = Xunit.Assert;
using Wevra.Core.Util;

namespace Wevra.Tests.Core;

public sealed class FileUtilTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "wevra-recurse-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Four files on three levels. Each folder holds just one .txt file, so the order expected of
    /// the filtered walk does not depend on how the disk lists a folder.
    /// </summary>
    public FileUtilTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "sub", "deeper"));
        File.WriteAllText(Path.Combine(_dir, "a.txt"), "");
        File.WriteAllText(Path.Combine(_dir, "b.png"), "");
        File.WriteAllText(Path.Combine(_dir, "sub", "c.txt"), "");
        File.WriteAllText(Path.Combine(_dir, "sub", "deeper", "d.txt"), "");
    }

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Blank and null paths count as not rooted. So does " /data", whose leading space is not
    /// trimmed away.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("  ", false)]
    [InlineData("data/player", false)]
    [InlineData(" /data", false)]
    [InlineData("/data/player", true)]
    public void IsRootedFolder_OnlyForARootedPath(string? path, bool rooted) => Assert.Equal(rooted, FileUtil.IsRootedFolder(path));

    [Fact]
    public void RecurseFiles_WithAPattern_ReportsMatchingFiles_FolderBeforeSubfolders()
    {
        var seen = new List<string>();
        var result = FileUtil.RecurseFiles(_dir, @"\.txt$", seen.Add);

        Assert.True(result.IsSuccessful);
        // The walk reports paths with forward slashes on every platform, so the expected root is
        // converted to match.
        var root = _dir.Replace('\\', '/');
        Assert.Equal(new[] { root + "/a.txt", root + "/sub/c.txt", root + "/sub/deeper/d.txt" }, seen);
    }

    [Fact]
    public void RecurseFiles_WithoutAPattern_ReportsEveryFile()
    {
        var seen = new List<string>();
        Assert.True(FileUtil.RecurseFiles(_dir, null, seen.Add).IsSuccessful);
        Assert.Equal(4, seen.Count);
        // The top folder's two files must come first, but either may lead, because order within a
        // folder is not fixed here.
        Assert.Equal(2, seen.Take(2).Count(p => Path.GetDirectoryName(p) == _dir));
    }

    [Fact]
    public void RecurseFiles_AnActionThatThrowsDeepInTheTree_EndsTheWalkAsAFailedResult()
    {
        var seen = new List<string>();
        var boom = new InvalidOperationException("boom");
        var result = FileUtil.RecurseFiles(_dir, @"\.txt$", p =>
        {
            // The deepest file is visited last, so the two before it are already collected when
            // the walk stops.
            if (p.EndsWith("d.txt", StringComparison.Ordinal))
            {
                throw boom;
            }

            seen.Add(p);
        });

        Assert.False(result.IsSuccessful);
        Assert.Equal("Could not recurse files.", result.ErrorInfo!.Message);
        // The result carries the callback's own exception object, not a wrapper around it.
        Assert.Same(boom, result.ErrorInfo.Exception);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void RecurseFiles_OfAMissingFolderOrABadPattern_FailsWithoutThrowing()
    {
        Assert.False(FileUtil.RecurseFiles(Path.Combine(_dir, "missing"), null, _ => { }).IsSuccessful);
        // The pattern is an invalid regular expression, and that too must come back as a failed
        // result.
        Assert.False(FileUtil.RecurseFiles(_dir, "([", _ => { }).IsSuccessful);
    }

    [Fact]
    public void WholeFileReadAndWrite_RoundTrip()
    {
        var path = Path.Combine(_dir, "bytes");
        FileUtil.WriteAllBytes(path, new byte[] { 4, 5 });
        // The second write is shorter: a file overwritten in place without being cut would read
        // back as 6, 5.
        FileUtil.WriteAllBytes(path, new byte[] { 6 });
        Assert.Equal(new byte[] { 6 }, FileUtil.ReadAllBytes(path));
    }
}
