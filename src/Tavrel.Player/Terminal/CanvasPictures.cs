using System.Globalization;
using Platform.Engine;
using Platform.Files;
using Tavrel.UI.PLXGame;

namespace Tavrel.Player.Terminal;

/// <summary>
/// Keeps a PNG of the canvas at each guess, and a copy of the game's snapshot, in one folder. Its files are made and
/// read as the data folder's are: a link, a fifo or a device at a name is refused or replaced, never followed, so a
/// picture can neither block the run nor grow without end; a picture that cannot be kept is said and the run plays on.
/// </summary>
public sealed class CanvasPictures
{
    // A snapshot is one canvas-sized PNG, far below this.
    private const int SnapshotLimit = 32 * 1024 * 1024;
    private const string TemporarySuffix = ".tmp";

    private readonly string? _folder;
    private readonly TextWriter _out;

    public CanvasPictures(string folder, TextWriter output)
    {
        _out = output;
        try
        {
            // The folder named with --frames may be a link to a folder, as the data folder may.
            DataFile.MakeFolder(folder, linkAllowed: true);
            _folder = folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _out.WriteLine($"  no canvas pictures are kept: {Reason(e)}");
        }
    }

    public string? SaveCanvas(long level, int attempt)
    {
        if (_folder is null || EngineObject.FindComponent<DrawingSurface>() is not { } surface)
        {
            return null;
        }

        var path = Path.Combine(_folder, string.Create(CultureInfo.InvariantCulture, $"level{level:00}-guess{attempt}.png"));
        return Keep(path, () => DataFile.Replace(path, path + TemporarySuffix, surface.GetRenderTexture().EncodeToPng()));
    }

    public string? SaveSnapshot(string snapshotPath, long level)
    {
        if (_folder is null || DataFile.IsFree(snapshotPath))
        {
            return null;
        }

        var path = Path.Combine(_folder, string.Create(CultureInfo.InvariantCulture, $"level{level:00}-snapshot.png"));
        return Keep(path, () => DataFile.Copy(snapshotPath, path, path + TemporarySuffix, SnapshotLimit));
    }

    private string? Keep(string path, Action write)
    {
        try
        {
            write();
            return path;
        }
        catch (FileNotFoundException)
        {
            // The snapshot went between the look and the copy: there is none to keep.
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _out.WriteLine($"  {path} is not kept: {Reason(e)}");
            return null;
        }
    }

    private static string Reason(Exception e) => e is DataFileException refused ? $"{refused.Path} {refused.Shape}" : e.Message;
}
