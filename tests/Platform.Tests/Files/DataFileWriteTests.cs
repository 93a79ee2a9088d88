using System.Text;
using Platform.Files;

namespace Platform.Tests.Files;

/// <summary>Links and leftovers at the names a data-folder write uses: never followed, nothing outside written.</summary>
public sealed class DataFileWriteTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavrel-data-file-").FullName;

    private string Folder => Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;

    private string Outside
    {
        get
        {
            var path = Path.Combine(_root, "outside");
            if (!File.Exists(path)) File.WriteAllText(path, "outside");
            return path;
        }
    }

    [Theory]
    // What stands at the temporary name, and at the file's own name.
    [InlineData("link", "none")]
    [InlineData("dangling link", "none")]
    [InlineData("stray file", "file")]
    [InlineData("none", "link")]
    [InlineData("link", "link")]
    public void Replace_WhateverStandsAtTheNames_LeavesAPlainFile_AndNothingOutsideChanged(string atTemporary, string atPath)
    {
        var path = Path.Combine(Folder, "record.json");
        Place(path + ".tmp", atTemporary);
        Place(path, atPath);

        DataFile.Replace(path, path + ".tmp", Encoding.UTF8.GetBytes("new"));

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.False(Path.Exists(path + ".tmp"));
        Assert.Equal("outside", File.ReadAllText(Outside));
        Assert.False(File.Exists(Path.Combine(_root, "missing")));
    }

    [Fact]
    public void Replace_AFolderAtTheTemporaryName_Throws_AndLeavesTheFileAndTheFolder()
    {
        var path = Path.Combine(Folder, "record.json");
        File.WriteAllText(path, "old");
        Directory.CreateDirectory(Path.Combine(path + ".tmp", "inside"));

        var refused = Record.Exception(() => DataFile.Replace(path, path + ".tmp", Encoding.UTF8.GetBytes("new")));

        Assert.True(refused is IOException or UnauthorizedAccessException, refused?.ToString());
        Assert.Equal("old", File.ReadAllText(path));
        Assert.True(Directory.Exists(Path.Combine(path + ".tmp", "inside")));
    }

    [Fact]
    public void Replace_AFolderAtTheFilesName_Throws_AndLeavesNoTemporaryFile()
    {
        var path = Path.Combine(Folder, "record.json");
        Directory.CreateDirectory(path);

        var refused = Record.Exception(() => DataFile.Replace(path, path + ".tmp", Encoding.UTF8.GetBytes("new")));

        Assert.True(refused is IOException or UnauthorizedAccessException, refused?.ToString());
        Assert.True(Directory.Exists(path));
        Assert.False(Path.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData("link")]
    [InlineData("stray file")]
    public void Copy_OverALinkOrALeftover_MakesAFreshFile_ItsTargetUntouched(string atCopy)
    {
        var path = Path.Combine(Folder, "record.json");
        File.WriteAllText(path, "good");
        Place(path + ".bak", atCopy);

        DataFile.Copy(path, path + ".bak");

        Assert.Equal("good", File.ReadAllText(path + ".bak"));
        Assert.Null(new FileInfo(path + ".bak").LinkTarget);
        Assert.Equal("outside", File.ReadAllText(Outside));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void Place(string path, string what)
    {
        switch (what)
        {
            case "link":
                File.CreateSymbolicLink(path, Outside);
                break;
            case "dangling link":
                File.CreateSymbolicLink(path, Path.Combine(_root, "missing"));
                break;
            case "stray file":
            case "file":
                File.WriteAllText(path, "stray");
                break;
        }
    }
}
