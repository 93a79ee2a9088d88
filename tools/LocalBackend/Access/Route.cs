namespace LocalBackend.Access;

/// <summary>
/// One route of the backend: the method ("*" for any), the path pattern ("{name}" stands for one segment, a last
/// "{*rest}" for any number), the area that answers it, who may call it and the checks its body gets. A route that is
/// not <see cref="Served"/> holds the rest of an area's paths: its area answers them as not found.
/// </summary>
public sealed class Route
{
    private readonly string[] _segments;

    public Route(string method, string pattern, string area, Callers callers, string others = "")
    {
        Method = method;
        Pattern = pattern;
        Area = area;
        Callers = callers;
        Others = others;
        _segments = pattern.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var rest = Array.FindIndex(_segments, s => s.StartsWith("{*", StringComparison.Ordinal));
        if (rest >= 0 && rest != _segments.Length - 1) throw new ArgumentException("A rest placeholder ends the pattern: " + pattern, nameof(pattern));
    }

    public string Method { get; }

    public string Pattern { get; }

    public string Area { get; }

    public Callers Callers { get; }

    /// <summary>What a caller other than the named player or a member may still do, or "".</summary>
    public string Others { get; }

    public BodyChecks Body { get; init; } = BodyChecks.All;

    public bool Served { get; init; } = true;

    /// <summary>The guessable secrets the route compares, each failure counted.</summary>
    public Guesses Guesses { get; init; }

    /// <summary>Every number the route reads, in its path, query and body.</summary>
    public IReadOnlyList<NumberField> Numbers { get; init; } = [];

    /// <summary>The first literal segment, by which the table finds a path's candidates.</summary>
    public string Head => _segments[0];

    /// <summary>Whether the request's method and decoded path segments are this route's.</summary>
    public bool Matches(string method, IReadOnlyList<string> segments)
    {
        if (Method != "*" && Method != method) return false;
        for (var i = 0; i < _segments.Length; i++)
        {
            var pattern = _segments[i];
            if (pattern.StartsWith("{*", StringComparison.Ordinal)) return true;
            if (i >= segments.Count) return false;
            if (pattern.StartsWith('{')) continue;
            if (pattern != segments[i]) return false;
        }

        return segments.Count == _segments.Length;
    }

    public override string ToString() => Method + " " + Pattern;
}
