using System.Globalization;
using System.Numerics;
using Platform.Engine.Input;

namespace Platform.Engine.UI;

/// <summary>
/// Plays strokes as one finger's touches, a step a frame: a stroke's first point presses, each later point moves,
/// and the next frame lifts; strokes follow one another. A <see cref="UIPointerFeed"/> then routes them to the UI.
/// Main thread only.
/// </summary>
public sealed class UIStrokeScript : EngineComponent
{
    private readonly List<Vector2[]> _strokes = new();
    private int _stroke;
    private int _step;

    public int FingerId { get; set; }

    /// <summary>True once every stroke added so far has been lifted.</summary>
    public bool IsDone => _stroke >= _strokes.Count;

    /// <summary>Queues a stroke of screen positions; an empty one is left out.</summary>
    public void Add(IEnumerable<Vector2> stroke)
    {
        var points = stroke.ToArray();
        if (points.Length > 0) _strokes.Add(points);
    }

    /// <summary>
    /// Reads a script: one stroke per line, its points "x,y" (screen pixels, invariant culture) separated by blanks;
    /// blank lines and lines starting with "#" are skipped. False, with the line and token in the error, on bad text.
    /// </summary>
    public static bool TryParse(string text, out List<Vector2[]> strokes, out string error)
    {
        strokes = new List<Vector2[]>();
        error = string.Empty;
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var tokens = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var points = new Vector2[tokens.Length];
            for (var i = 0; i < tokens.Length; i++)
            {
                var parts = tokens[i].Split(',');
                if (parts.Length != 2
                    || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                    || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                    || !float.IsFinite(x) || !float.IsFinite(y))
                {
                    error = $"line {n + 1}: \"{tokens[i]}\" is not a point x,y";
                    strokes.Clear();
                    return false;
                }

                points[i] = new Vector2(x, y);
            }

            strokes.Add(points);
        }

        return true;
    }

    protected override void OnFrame()
    {
        if (IsDone) return;
        var points = _strokes[_stroke];
        if (_step == 0)
        {
            PointerInput.BeginTouch(FingerId, points[0]);
        }
        else if (_step < points.Length)
        {
            PointerInput.MoveTouch(FingerId, points[_step]);
        }
        else
        {
            PointerInput.EndTouch(FingerId);
            _stroke++;
            _step = 0;
            return;
        }

        _step++;
    }
}
