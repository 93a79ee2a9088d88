using BenchmarkDotNet.Loggers;

namespace Bench;

/// <summary>
/// The errors a benchmark's engine reports by line ("// ERROR: ..."), by the case the harness was running: run in
/// this process, an exception in a global cleanup is reported so and the case still gets its result.
/// </summary>
public sealed class EngineErrors : ILogger
{
    private const string CaseHeader = "// Benchmark: ", EngineError = "// ERROR:";
    private readonly Dictionary<string, List<string>> _byCase = new(StringComparer.Ordinal);
    private string _case = "";

    public string Id => nameof(EngineErrors);

    public int Priority => 0;

    /// <summary>The errors reported while the case of this display text ran.</summary>
    public IReadOnlyList<string> Of(string caseDisplay) => _byCase.TryGetValue(caseDisplay, out var lines) ? lines : [];

    public void Write(LogKind logKind, string text) => WriteLine(logKind, text);

    public void WriteLine()
    {
    }

    public void WriteLine(LogKind logKind, string text)
    {
        if (text.StartsWith(CaseHeader, StringComparison.Ordinal)) _case = text[CaseHeader.Length..].Trim();
        else if (logKind == LogKind.Error && text.StartsWith(EngineError, StringComparison.Ordinal))
        {
            if (!_byCase.TryGetValue(_case, out var lines)) _byCase[_case] = lines = [];
            lines.Add(text[EngineError.Length..].Trim());
        }
    }

    public void Flush()
    {
    }
}
