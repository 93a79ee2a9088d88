using ModelMaker.Training;

namespace ModelMaker;

/// <summary>Replaces the figures between the README's two markers with the latest evaluation.</summary>
internal static class ReadmeReport
{
    public const string Begin = "<!-- figures: written by the model maker -->";
    public const string End = "<!-- end of figures -->";

    public static void Update(string path, Evaluation evaluation)
    {
        string text = File.Exists(path) ? File.ReadAllText(path) : $"# Model maker\n\n{Begin}\n{End}\n";
        int begin = text.IndexOf(Begin, StringComparison.Ordinal), end = text.IndexOf(End, StringComparison.Ordinal);
        if (begin < 0 || end < begin)
        {
            text = text.TrimEnd('\n') + $"\n\n{Begin}\n{End}\n";
            begin = text.IndexOf(Begin, StringComparison.Ordinal);
            end = text.IndexOf(End, StringComparison.Ordinal);
        }

        string figures = $"{Begin}\n{evaluation.ToMarkdown()}{End}";
        File.WriteAllText(path, text[..begin] + figures + text[(end + End.Length)..]);
    }
}
