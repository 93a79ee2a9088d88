using System.Text;
using Platform.Engine;
using Platform.Engine.UI;
using Platform.Files;

namespace Tavrel.Player;

/// <summary>A stroke script fed as one finger, a point a frame, with the landings of its strokes watched.</summary>
public sealed class StrokeScript
{
    // Far more than any script of strokes a person writes: more is no script.
    private const int ScriptLimit = 16 * 1024 * 1024;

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
    public static StrokeScript? Load(string? path, EngineObject touches, TextWriter? output = null)
    {
        output ??= Console.Out;
        if (path is null)
        {
            return null;
        }

        if (Read(path, output) is not { } text)
        {
            return null;
        }

        if (!UIStrokeScript.TryParse(text, out var strokes, out var error))
        {
            output.WriteLine($"Stroke script {path}: {error}; the stroke generator draws instead.");
            return null;
        }

        var landings = touches.AddComponent<StrokeLandings>();
        var script = touches.AddComponent<UIStrokeScript>();
        foreach (var stroke in strokes) script.Add(stroke);
        output.WriteLine($"Stroke script {path}: {strokes.Count} strokes, a point a frame; then the stroke generator draws.");
        return new StrokeScript(path, strokes.Count, script, landings);
    }

    // The script's text: the name's own regular file of a bounded size, as every file is read, so a link, a fifo or a
    // device named with --strokes is refused with its line (a fifo would block the start, a device never end).
    private static string? Read(string path, TextWriter output)
    {
        try
        {
            var text = Encoding.UTF8.GetString(DataFile.ReadAll(path, ScriptLimit));
            return text.StartsWith('\uFEFF') ? text[1..] : text;
        }
        catch (FileNotFoundException)
        {
            output.WriteLine($"Stroke script {path} does not exist; the stroke generator draws instead.");
        }
        catch (DataFileException e)
        {
            output.WriteLine($"Stroke script {path} {e.Shape}; the stroke generator draws instead.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"Stroke script {path} could not be read ({e.Message}); the stroke generator draws instead.");
        }

        return null;
    }

    /// <summary>The closing line when some strokes began on no canvas.</summary>
    public string? Report() => _landings.Report(_path, _strokes);
}
