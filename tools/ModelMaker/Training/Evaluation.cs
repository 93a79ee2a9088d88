using System.Globalization;
using System.Text;

namespace ModelMaker.Training;

/// <summary>Top-1 and top-3 accuracy per class and the confusion matrix of a set of scored drawings.</summary>
internal sealed class Evaluation
{
    private readonly IReadOnlyList<string> _labels;
    private readonly int[,] _confusion;
    private readonly int[] _top3;
    private readonly int[] _count;

    public Evaluation(IReadOnlyList<string> labels)
    {
        _labels = labels;
        _confusion = new int[labels.Count, labels.Count];
        _top3 = new int[labels.Count];
        _count = new int[labels.Count];
    }

    public int Total { get; private set; }

    public void Add(int truth, ReadOnlySpan<float> scores)
    {
        int best = 0, above = 0;
        for (int c = 0; c < scores.Length; c++)
        {
            if (scores[c] > scores[best]) best = c;
            if (scores[c] > scores[truth]) above++;
        }

        _confusion[truth, best]++;
        if (above < 3) _top3[truth]++;
        _count[truth]++;
        Total++;
    }

    public double Top1(int c) => (double)_confusion[c, c] / _count[c];

    public double Top3(int c) => (double)_top3[c] / _count[c];

    public double Top1All() => Enumerable.Range(0, _labels.Count).Sum(c => _confusion[c, c]) / (double)Total;

    public double Top3All() => _top3.Sum() / (double)Total;

    public IReadOnlyList<string> Labels => _labels;

    /// <summary>Top-1 and top-3 per word as a Markdown table.</summary>
    public string AccuracyTable()
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder("| word | top-1 | top-3 |\n|---|---|---|\n");
        for (int c = 0; c < _labels.Count; c++) text.Append(inv, $"| {_labels[c]} | {Top1(c) * 100:F1}% | {Top3(c) * 100:F1}% |\n");
        return text.ToString();
    }

    /// <summary>The confusion matrix as a Markdown table: rows the word drawn, columns the best guess.</summary>
    public string ConfusionTable()
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder("|  |");
        foreach (var label in _labels) text.Append(inv, $" {label} |");
        text.Append("\n|---|").Append(string.Concat(Enumerable.Repeat("---|", _labels.Count))).Append('\n');
        for (int r = 0; r < _labels.Count; r++)
        {
            text.Append(inv, $"| {_labels[r]} |");
            for (int c = 0; c < _labels.Count; c++) text.Append(inv, $" {_confusion[r, c]} |");
            text.Append('\n');
        }

        return text.ToString();
    }
}
