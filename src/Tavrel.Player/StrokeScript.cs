using Platform.Engine;
using Platform.Engine.UI;

namespace Tavrel.Player;

/// <summary>A stroke script fed as one finger, a point a frame, with the landings of its strokes watched.</summary>
public sealed class StrokeScript
{
    private readonly string _path;
    private readonly int _strokes;
    private readonly StrokeLandings _landings;

    private StrokeScript(string path, int strokes, UIStrokeScript script, StrokeLandings landings)
    {
        _path = path;
        _strokes = strokes;
        Script = script;
        _landings = landings;
    }

    public UIStrokeScript Script { get; }

    /// <summary>The script of the file on the object, or null (said on the terminal) when there is none to read.</summary>
    public static StrokeScript? Load(string? path, EngineObject touches)
    {
        if (path is null)
        {
            return null;
        }

        if (!File.Exists(path))
        {
            Console.WriteLine($"Stroke script {path} does not exist; the stroke generator draws instead.");
            return null;
        }

        if (!UIStrokeScript.TryParse(File.ReadAllText(path), out var strokes, out var error))
        {
            Console.WriteLine($"Stroke script {path}: {error}; the stroke generator draws instead.");
            return null;
        }

        var landings = touches.AddComponent<StrokeLandings>();
        var script = touches.AddComponent<UIStrokeScript>();
        foreach (var stroke in strokes) script.Add(stroke);
        Console.WriteLine($"Stroke script {path}: {strokes.Count} strokes, a point a frame; then the stroke generator draws.");
        return new StrokeScript(path, strokes.Count, script, landings);
    }

    /// <summary>The closing line when some strokes began on no canvas.</summary>
    public string? Report() => _landings.Report(_path, _strokes);
}
