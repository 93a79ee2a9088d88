using System.Globalization;
using Platform.Engine;
using Tavrel.UI.PLXGame;

namespace Tavrel.Player.Terminal;

/// <summary>Keeps a PNG of the canvas at each guess, and a copy of the game's snapshot, in one folder.</summary>
public sealed class CanvasPictures
{
    private readonly string _folder;

    public CanvasPictures(string folder)
    {
        Directory.CreateDirectory(folder);
        _folder = folder;
    }

    public string? SaveCanvas(long level, int attempt)
    {
        if (EngineObject.FindComponent<DrawingSurface>() is not { } surface)
        {
            return null;
        }

        var path = Path.Combine(_folder, string.Create(CultureInfo.InvariantCulture, $"level{level:00}-guess{attempt}.png"));
        File.WriteAllBytes(path, surface.GetRenderTexture().EncodeToPng());
        return path;
    }

    public string? SaveSnapshot(string snapshotPath, long level)
    {
        if (!File.Exists(snapshotPath))
        {
            return null;
        }

        var path = Path.Combine(_folder, string.Create(CultureInfo.InvariantCulture, $"level{level:00}-snapshot.png"));
        File.Copy(snapshotPath, path, overwrite: true);
        return path;
    }
}
