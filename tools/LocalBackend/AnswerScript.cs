namespace LocalBackend;

/// <summary>
/// Decides the answer to each request: one-shot answers first (in the order queued), then answers by path,
/// then the responder, then the endpoints, then the default. Until a test sets <see cref="Default"/>, a path that no
/// script or endpoint answers gets 404 with the error envelope. Safe to change from the test's thread while requests arrive.
/// </summary>
public sealed class AnswerScript
{
    private readonly object _gate = new();
    private readonly Queue<ScriptedAnswer> _once = new();
    private readonly Dictionary<string, ScriptedAnswer> _byPath = new(StringComparer.Ordinal);
    private Func<RecordedRequest, ScriptedAnswer?>? _responder;
    private ScriptedAnswer _default = DefaultAnswer;
    private bool _defaultSet;

    /// <summary>A successful standard envelope with an empty data object.</summary>
    public static ScriptedAnswer DefaultAnswer { get; } = ScriptedAnswer.EnvelopeData("{}");

    public ScriptedAnswer Default
    {
        get { lock (_gate) return _default; }
        set
        {
            lock (_gate)
            {
                _default = value;
                _defaultSet = true;
            }
        }
    }

    /// <summary>Answers the next request, whatever its path, once.</summary>
    public AnswerScript Enqueue(ScriptedAnswer answer)
    {
        lock (_gate) _once.Enqueue(answer);
        return this;
    }

    /// <summary>Answers every request to this exact path (starting with "/").</summary>
    public AnswerScript On(string path, ScriptedAnswer answer)
    {
        lock (_gate) _byPath[path] = answer;
        return this;
    }

    /// <summary>Answers any request the queued and path answers leave; null falls through to the default.</summary>
    public AnswerScript Respond(Func<RecordedRequest, ScriptedAnswer?> responder)
    {
        lock (_gate) _responder = responder;
        return this;
    }

    public void Reset()
    {
        lock (_gate)
        {
            _once.Clear();
            _byPath.Clear();
            _responder = null;
            _default = DefaultAnswer;
            _defaultSet = false;
        }
    }

    /// <summary>Whether a queued answer, an answer for this path or the responder has the first say on a request to it.</summary>
    internal bool Decides(string path)
    {
        lock (_gate) return _once.Count > 0 || _byPath.ContainsKey(path) || _responder is not null;
    }

    internal ScriptedAnswer Next(RecordedRequest request, Func<RecordedRequest, ScriptedAnswer?>? endpoints = null)
    {
        Func<RecordedRequest, ScriptedAnswer?>? responder;
        ScriptedAnswer? fallback;
        lock (_gate)
        {
            if (_once.TryDequeue(out var once)) return once;
            if (_byPath.TryGetValue(request.Path, out var byPath)) return byPath;
            responder = _responder;
            fallback = _defaultSet ? _default : null;
        }

        return responder?.Invoke(request) ?? endpoints?.Invoke(request) ?? fallback ?? NotFound(request);
    }

    private static ScriptedAnswer NotFound(RecordedRequest request) =>
        ScriptedAnswer.EnvelopeError(404, 404, System.Text.Json.JsonSerializer.Serialize(new
        {
            code = 404, category = "NotFound", message = "No endpoint answers " + request.Method + " " + request.Path + ".",
        }));
}
