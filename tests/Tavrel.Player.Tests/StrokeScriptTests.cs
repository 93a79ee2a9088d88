using Platform.Engine;
using Platform.Tests.Files;
using Tavrel.Tests.Support;

namespace Tavrel.Player.Tests;

/// <summary>
/// A stroke script is read as the data folder's files are: the name's own regular file of a bounded size. A fifo
/// (which would hold the start), a device (read without end), a link or a folder at --strokes is said in one line and
/// the stroke generator draws instead. The device node needs root.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class StrokeScriptTests : GameWorldTest
{
    private readonly string _folder = Directory.CreateTempSubdirectory("stroke-script-").FullName;

    public override void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
        base.Dispose();
    }

    [Theory]
    [InlineData(EntryShapes.Fifo, "is not a regular file (a device, a fifo or a socket)")]
    [InlineData(EntryShapes.Device, "is not a regular file (a device, a fifo or a socket)")]
    [InlineData(EntryShapes.Zero, "is a symbolic link")]
    [InlineData(EntryShapes.Outside, "is a symbolic link")]
    [InlineData(EntryShapes.Folder, "is a directory")]
    public void AScriptThatIsNoFile_IsSaidInOneLine_AndTheGeneratorDraws(string shape, string said)
    {
        var path = Path.Combine(_folder, "strokes.txt");
        EntryShapes.Make(path, shape);
        var output = new StringWriter();

        Assert.Null(StrokeScript.Load(path, new EngineObject("Touches"), output));

        Assert.Equal($"Stroke script {path} {said}; the stroke generator draws instead.{Environment.NewLine}", output.ToString());
    }

    [Fact]
    public void AScriptFile_IsRead()
    {
        var path = Path.Combine(_folder, "strokes.txt");
        File.WriteAllText(path, "\uFEFF# one stroke\n10,10 40,40\n");
        var output = new StringWriter();

        Assert.NotNull(StrokeScript.Load(path, new EngineObject("Touches"), output));

        Assert.StartsWith($"Stroke script {path}: 1 strokes", output.ToString(), StringComparison.Ordinal);
    }
}
