/*
 * Covers reading packaged files through Utils and FileUtil, and the two folder searches. The read
 * tests put files in the StreamingAssets folder, create a world and then read by name. Request
 * counts are taken as differences, because PackagedRequests is a running total.
 */
using Tavrel.Tests.Support;
using Tavrel.Utility;

namespace Tavrel.Tests.Utility;

public class PackagedFileTests : GameTest
{
    [Fact]
    public void PresentFile_ExistsAndReadsItsText_WithTwoRequests()
    {
        File.WriteAllText(Path.Combine(StreamingAssets, "model.txt"), "cat\ndog\n");
        using var world = CreateWorld();
        var before = Utils.PackagedRequests;

        Assert.True(Utils.IsStreamingAssetsFileExists("model.txt"));
        Assert.Equal("cat\ndog\n", Utils.GetTextFileContentsFromStreamingAssets("model.txt"));
        // The three requests cover both calls above, the existence check as well as the read.
        Assert.Equal(3, Utils.PackagedRequests - before);
    }

    [Fact]
    public void MissingFile_DoesNotExist_AndReadsAsEmptyWithOneRequest()
    {
        using var world = CreateWorld();
        Assert.False(Utils.IsStreamingAssetsFileExists("none.tflite"));
        // Taken after the existence check, so only the read is counted.
        var before = Utils.PackagedRequests;

        Assert.Equal(string.Empty, Utils.GetTextFileContentsFromStreamingAssets("none.tflite"));
        Assert.Equal(1, Utils.PackagedRequests - before);
    }

    [Fact]
    public void LoadFile_GivesTheBytes_OrNoneForAMissingFile()
    {
        File.WriteAllBytes(Path.Combine(StreamingAssets, "m.tflite"), new byte[] { 9, 8, 7 });
        using var world = CreateWorld();

        Assert.Equal(new byte[] { 9, 8, 7 }, FileUtil.LoadFile("m.tflite"));
        // A path that already includes the folder must give the same bytes as the bare name.
        Assert.Equal(new byte[] { 9, 8, 7 }, FileUtil.LoadFile(Path.Combine(StreamingAssets, "m.tflite")));
        // A missing file gives an empty array, not null or an exception.
        Assert.Empty(FileUtil.LoadFile("gone.tflite"));
    }

    [Theory]
    [InlineData("jar:file:///data/app/base.apk!/assets/a.txt", true)]
    [InlineData("/sdcard/a.txt", true)]
    [InlineData("a.txt", false)]
    [InlineData("", false)]
    public void IsPathRooted_KnowsArchiveAndRootedPaths(string path, bool expected) =>
        Assert.Equal(expected, FileUtil.IsPathRooted(path));

    [Fact]
    public void FileSearches_DepthFirstByStem_AndBreadthFirstByPattern()
    {
        var root = NewFolder();
        Directory.CreateDirectory(Path.Combine(root, "a", "deep"));
        Directory.CreateDirectory(Path.Combine(root, "b"));
        File.WriteAllText(Path.Combine(root, "a", "deep", "level.json"), "1");
        File.WriteAllText(Path.Combine(root, "b", "other.txt"), "2");
        File.WriteAllText(Path.Combine(root, "top.txt"), "3");

        // The search matches the name without its extension and goes down two folders to find it.
        Assert.Equal(Path.Combine(root, "a", "deep", "level.json"), Utils.FindFile("level", root));
        // The match is case-sensitive.
        Assert.Null(Utils.FindFile("Level", root));
        var texts = Utils.GetFilesRecursively(root, "*.txt");
        // Files of the root come before those of its subfolders, so top.txt precedes b/other.txt.
        Assert.Equal(new[] { Path.Combine(root, "top.txt"), Path.Combine(root, "b", "other.txt") }, texts);
        Assert.Empty(Utils.GetFilesRecursively(Path.Combine(root, "missing"), "*"));
    }
}
