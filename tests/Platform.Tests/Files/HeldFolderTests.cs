/*
 * Tests what a hold taken with DataFile.Hold does to writes once the held folder, or a folder
 * inside it, is no longer the one found at its path. Each test starts from Folders, which lays out
 * two sibling folders with a record.json of known text, takes the hold before it changes the disk,
 * then writes through DataFile and looks at where the bytes went. The two theories run each entry
 * of Writes against a swapped link; the facts cover a folder that is gone, one left in place and a
 * released hold.
 */
using System.Text;
using Platform.Files;

namespace Platform.Tests.Files;

/// <summary>
/// A data folder held by identity: once its path names another folder (a link swapped in) or none (renamed away),
/// every write under the path is refused and nothing is written there, as is every write through a folder inside it
/// that became a link; other folders are written as ever.
/// </summary>
public sealed class HeldFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so no two cases share this folder.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tavrel-held-folder-").FullName;

    /// <summary>
    /// Each row is a label and one write on the path of a record.json; the label is the message of
    /// the IsLost assertions. Rows that open a file dispose of it at once, so no handle outlives
    /// the case.
    /// </summary>
    public static TheoryData<string, Action<string>> Writes => new()
    {
        { "replace", path => DataFile.Replace(path, path + ".tmp", "new"u8) },
        { "create", path => DataFile.CreateNew(path).Dispose() },
        { "append", path => DataFile.OpenAppend(path).Dispose() },
        { "open or create", path => DataFile.OpenOrCreate(path, UnixFileMode.UserRead | UnixFileMode.UserWrite).Dispose() },
        { "keep aside", path => DataFile.KeepAside(path, ".damaged") },
        { "make a folder", path => DataFile.MakeFolder(path + ".d") },
        { "delete", DataFile.Delete },
        { "delete a folder", path => DataFile.DeleteFolder(path) },
        { "move over", path => DataFile.MoveOver(path, path + ".moved") },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void AFolderSwappedForALinkToAnother_RefusesEveryWrite_AndTheOtherFolderIsUntouched(string write, Action<string> act)
    {
        var (held, other) = Folders();
        using var hold = DataFile.Hold(held);
        var lost = new List<string>();
        // Subscribed before the swap, so the list compared below proves that the loss is told
        // once, with that text.
        hold.Lost += lost.Add;
        Directory.Move(held, held + ".real");
        Directory.CreateSymbolicLink(held, other);

        var refused = Assert.Throws<DataFolderChangedException>(() => act(Path.Combine(held, "record.json")));

        Assert.Equal(held, refused.Folder);
        Assert.Equal("old", File.ReadAllText(Path.Combine(other, "record.json")));
        // A single entry shows that no by-product of a write, such as record.json.tmp or
        // record.json.moved, was made through the link.
        Assert.Equal(["record.json"], Directory.GetFileSystemEntries(other).Select(Path.GetFileName));
        Assert.Equal(["names another folder now: it was moved or replaced during the run"], lost);
        Assert.True(hold.IsLost, write);
    }

    // The held folder stays in place; one of its own folders becomes a link out, as a queue's folder swapped during play.
    [Theory]
    [MemberData(nameof(Writes))]
    public void AFolderInsideSwappedForALink_RefusesEveryWriteUnderIt_AndTheOtherFolderIsUntouched(string write, Action<string> act)
    {
        var (held, other) = Folders();
        var inside = Directory.CreateDirectory(Path.Combine(held, "queue")).FullName;
        using var hold = DataFile.Hold(held);
        Directory.Move(inside, inside + ".real");
        Directory.CreateSymbolicLink(inside, other);

        var refused = Assert.Throws<DataFileException>(() => act(Path.Combine(inside, "record.json")));

        // The refusal names the folder that became a link, not the file asked for.
        Assert.Equal(inside, refused.Path);
        Assert.Equal("is a symbolic link", refused.Shape);
        Assert.Equal("old", File.ReadAllText(Path.Combine(other, "record.json")));
        Assert.Equal(["record.json"], Directory.GetFileSystemEntries(other).Select(Path.GetFileName));
        // The path of the held folder still leads to the same folder, so the hold stays good
        // although the write was refused.
        Assert.False(hold.IsLost, write);
    }

    [Fact]
    public void AFolderRenamedAway_RefusesTheWrite_WithoutMakingItAgain_AndIsLostOnce()
    {
        var (held, _) = Folders();
        using var hold = DataFile.Hold(held);
        var lost = 0;
        hold.Lost += _ => lost++;
        Assert.True(hold.Verify());
        Directory.Move(held, held + ".gone");

        Assert.False(hold.Verify());
        Assert.Throws<DataFolderChangedException>(() => DataFile.Replace(Path.Combine(held, "record.json"), Path.Combine(held, "record.json.tmp"), "new"u8));

        Assert.False(Path.Exists(held));
        // Verify and the refused Replace both meet the missing folder, yet Lost is raised for the
        // first finding alone.
        Assert.Equal(1, lost);
        Assert.StartsWith("is gone (", hold.Change());
    }

    [Fact]
    public void AHeldFolderInPlace_AndFoldersBesideIt_AreWrittenAsEver_AndAReleasedHoldChecksNothing()
    {
        var (held, other) = Folders();
        var beside = Directory.CreateDirectory(held + "-beside").FullName;
        // Held with a trailing slash, while the writes below use the path without it. There is no
        // using here because the hold is released halfway through the test.
        var hold = DataFile.Hold(held + "/");

        DataFile.Replace(Path.Combine(held, "record.json"), Path.Combine(held, "record.json.tmp"), "new"u8);
        DataFile.Replace(Path.Combine(beside, "record.json"), Path.Combine(beside, "record.json.tmp"), "beside"u8);
        Assert.Equal("new", File.ReadAllText(Path.Combine(held, "record.json")));
        Assert.False(hold.IsLost);

        hold.Dispose();
        Directory.Move(held, held + ".real");
        Directory.CreateSymbolicLink(held, other);
        // With the hold released, the same swap as in the first test is not checked, and the write
        // follows the link into the other folder.
        DataFile.Replace(Path.Combine(held, "record.json"), Path.Combine(held, "record.json.tmp"), Encoding.UTF8.GetBytes("through"));
        Assert.Equal("through", File.ReadAllText(Path.Combine(other, "record.json")));
    }

    /// <summary>
    /// Recursive deletion removes a symbolic link without entering its target, and the renamed
    /// folders go too because they lie under the root.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The texts differ, "mine" and "old", so a test can tell which folder a write reached.
    /// </summary>
    private (string Held, string Other) Folders()
    {
        var held = Directory.CreateDirectory(Path.Combine(_root, "held")).FullName;
        var other = Directory.CreateDirectory(Path.Combine(_root, "other")).FullName;
        File.WriteAllText(Path.Combine(held, "record.json"), "mine");
        File.WriteAllText(Path.Combine(other, "record.json"), "old");
        return (held, other);
    }
}
