using System.Globalization;
using System.Text;
using Tavrel.Player.Drawings;
using ModelMaker.Training;

namespace ModelMaker;

/// <summary>Replaces the figures between the README's two markers with the latest evaluation.</summary>
internal static class ReadmeReport
{
    public const string Begin = "<!-- figures: written by the model maker -->";
    public const string End = "<!-- end of figures -->";

    public static void Update(string path, string figures)
    {
        string text = File.Exists(path) ? File.ReadAllText(path) : $"# Model maker\n\n{Begin}\n{End}\n";
        int begin = text.IndexOf(Begin, StringComparison.Ordinal), end = text.IndexOf(End, StringComparison.Ordinal);
        if (begin < 0 || end < begin)
        {
            text = text.TrimEnd('\n') + $"\n\n{Begin}\n{End}\n";
            begin = text.IndexOf(Begin, StringComparison.Ordinal);
            end = text.IndexOf(End, StringComparison.Ordinal);
        }

        File.WriteAllText(path, text[..begin] + $"{Begin}\n{figures}{End}" + text[(end + End.Length)..]);
    }

    /// <summary>The figures: drawings of any size and place, then the small drawings in each corner.</summary>
    public static string Figures(Evaluation anywhere, IReadOnlyDictionary<BoxCorner, Evaluation> corners, Evaluation allCorners, double milliseconds)
    {
        var inv = CultureInfo.InvariantCulture;
        var labels = anywhere.Labels;
        var text = new StringBuilder();
        text.Append(inv, $"Held-out drawings of any size (15% to 95% of the canvas side) anywhere on the canvas: {anywhere.Total} ({anywhere.Total / labels.Count} per word). ");
        text.Append(inv, $"Top-1 {anywhere.Top1All() * 100:F2}%, top-3 {anywhere.Top3All() * 100:F2}%. Median inference {milliseconds:F1} ms.\n\n");
        text.Append(anywhere.AccuracyTable());
        text.Append("\nConfusion matrix (rows: the word drawn; columns: the best guess):\n\n").Append(anywhere.ConfusionTable());

        text.Append(inv, $"\nSmall drawings in the corners (larger side {CornerDrawings.Size * 100:F0}% of the canvas side, the stroke box within ");
        text.Append(inv, $"{CornerDrawings.Reach:F0} px of the corner's two edges): {allCorners.Total} ({allCorners.Total / labels.Count / corners.Count} per word per corner). ");
        text.Append(inv, $"Top-1 {allCorners.Top1All() * 100:F2}%.\n\n| word |");
        foreach (var corner in corners.Keys) text.Append(inv, $" {CornerDrawings.Name(corner)} |");
        text.Append("\n|---|").Append(string.Concat(Enumerable.Repeat("---|", corners.Count))).Append('\n');
        for (int c = 0; c < labels.Count; c++)
        {
            text.Append(inv, $"| {labels[c]} |");
            foreach (var evaluation in corners.Values) text.Append(inv, $" {evaluation.Top1(c) * 100:F0}% |");
            text.Append('\n');
        }

        text.Append("| all |");
        foreach (var evaluation in corners.Values) text.Append(inv, $" {evaluation.Top1All() * 100:F1}% |");
        text.Append("\n\nConfusion matrix of the corner drawings, all four corners:\n\n").Append(allCorners.ConfusionTable());
        return text.ToString();
    }
}
