using Platform.Files;
using Platform.Tests.Files;
using Tavrel.Player.Terminal;

namespace Tavrel.Player.Tests.Terminal;

/// <summary>
/// The --frames folder's copy of the game's snapshot reads it as the game does: a fifo, a device, a link or a second
/// name at the snapshot's name is said in one line and copied nowhere (no hang, no endless picture, no outside bytes),
/// and an entry at a picture's own name is replaced, never written through. The device node needs root.
/// </summary>
public sealed class CanvasPicturesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("canvas-pictures-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(EntryShapes.Fifo)]
    [InlineData(EntryShapes.Device)]
    [InlineData(EntryShapes.Zero)]
    [InlineData(EntryShapes.Outside)]
    [InlineData(EntryShapes.HardLink)]
    [InlineData(EntryShapes.Folder)]
    public void ASnapshotThatIsNoFileOfTheGames_IsSaidInOneLine_AndCopiedNowhere(string shape)
    {
        var snapshot = Path.Combine(_folder, "data", "snapshot.png");
        var outside = EntryShapes.Make(snapshot, shape);
        var frames = Path.Combine(_folder, "frames");
        var output = new StringWriter();

        var kept = new CanvasPictures(frames, output).SaveSnapshot(snapshot, 4);

        Assert.Null(kept);
        Assert.Empty(Directory.GetFileSystemEntries(frames));
        var line = Assert.Single(Lines(output));
        Assert.StartsWith($"  {Path.Combine(frames, "level04-snapshot.png")} is not kept: {snapshot} is ", line, StringComparison.Ordinal);
        Assert.Null(outside.Changed());
    }

    [Theory]
    [InlineData(EntryShapes.Outside)]
    [InlineData(EntryShapes.HardLink)]
    [InlineData(EntryShapes.Fifo)]
    public void AnEntryAtThePicturesName_IsReplaced_NeverWrittenThrough(string shape)
    {
        var snapshot = Path.Combine(_folder, "snapshot.png");
        File.WriteAllBytes(snapshot, [1, 2, 3]);
        var frames = Path.Combine(_folder, "frames");
        var picture = Path.Combine(frames, "level04-snapshot.png");
        var outside = EntryShapes.Make(picture, shape);
        var output = new StringWriter();

        Assert.Equal(picture, new CanvasPictures(frames, output).SaveSnapshot(snapshot, 4));

        Assert.Equal(DataFileKind.Regular, DataFile.KindOf(picture));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(picture));
        Assert.Empty(Lines(output));
        Assert.Null(outside.Changed());
    }

    [Fact]
    public void AFramesFolderThatIsAFile_IsSaidOnce_AndThePlayGoesOnWithoutPictures()
    {
        var frames = Path.Combine(_folder, "frames");
        File.WriteAllText(frames, "mine");
        var snapshot = Path.Combine(_folder, "snapshot.png");
        File.WriteAllBytes(snapshot, [1]);
        var output = new StringWriter();

        var pictures = new CanvasPictures(frames, output);

        Assert.Null(pictures.SaveSnapshot(snapshot, 1));
        Assert.Equal([$"  no canvas pictures are kept: {frames} is a file, not a folder"], Lines(output));
        Assert.Equal("mine", File.ReadAllText(frames));
    }

    private static List<string> Lines(StringWriter output) =>
        output.ToString().Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToList();
}
