namespace Bench;

/// <summary>
/// Figures a benchmark measures itself and prints from its process (side by side, bytes a call), marked so that
/// <see cref="Program"/> counts them only from a process that ended well: one printed from a global cleanup comes
/// before the process's end, which may still be a crash.
/// </summary>
public static class Figures
{
    public const string Mark = "// Figures: ";

    public static void Print(string text) => Console.WriteLine(Mark + text);

    /// <summary>The figures among a process's lines of output (null: the harness kept none, as in-process).</summary>
    public static IEnumerable<string> In(IEnumerable<string>? output) =>
        (output ?? []).Where(l => l.StartsWith(Mark, StringComparison.Ordinal)).Select(l => l[Mark.Length..]);
}
