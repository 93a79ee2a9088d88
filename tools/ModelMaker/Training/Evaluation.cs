using System.Globalization;
using System.Text;

namespace ModelMaker.Training;

/// <summary>
/// Top-1 and top-3 accuracy per class, the confusion matrix and the calibration of a set of scored drawings.
/// The confusion columns are the first <see cref="Shown"/> labels and one "other" column for the rest.
/// </summary>
internal sealed class Evaluation
{
    public const int CalibrationBins = 10;
    private readonly IReadOnlyList<string> _labels;
    private readonly int[,] _confusion;
    private readonly int[] _top3;
    private readonly int[] _count;
    private readonly double[] _binConfidence = new double[CalibrationBins];
    private readonly int[] _binRight = new int[CalibrationBins];
    private readonly int[] _binCount = new int[CalibrationBins];
    private readonly List<float> _wrongConfidence = [];

    public Evaluation(IReadOnlyList<string> labels, int shown)
    {
        _labels = labels;
        Shown = shown;
        _confusion = new int[labels.Count, labels.Count];
        _top3 = new int[labels.Count];
        _count = new int[labels.Count];
    }

    public int Total { get; private set; }

    public int Shown { get; }

    public IReadOnlyList<string> Labels => _labels;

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
        int bin = Math.Min(CalibrationBins - 1, (int)(scores[best] * CalibrationBins));
        _binConfidence[bin] += scores[best];
        _binCount[bin]++;
        if (best == truth) _binRight[bin]++;
        else _wrongConfidence.Add(scores[best]);
    }

    public int Count(int c) => _count[c];

    public double Top1(int c) => (double)_confusion[c, c] / _count[c];

    public double Top3(int c) => (double)_top3[c] / _count[c];

    public double Top1All() => Enumerable.Range(0, _labels.Count).Sum(c => _confusion[c, c]) / (double)Total;

    public double Top3All() => _top3.Sum() / (double)Total;

    /// <summary>The gap between the top score and how often the top guess is right, weighted over ten score bins.</summary>
    public double ExpectedCalibrationError()
    {
        double sum = 0;
        for (int b = 0; b < CalibrationBins; b++)
        {
            if (_binCount[b] > 0) sum += Math.Abs(_binConfidence[b] - _binRight[b]);
        }

        return sum / Total;
    }

    /// <summary>The median top score of the wrong answers (0 when none is wrong).</summary>
    public double MedianWrongConfidence()
    {
        if (_wrongConfidence.Count == 0) return 0;
        var sorted = _wrongConfidence.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    public int Wrong => _wrongConfidence.Count;

    /// <summary>Top-1 and top-3 per drawn label as a Markdown table.</summary>
    public string AccuracyTable()
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder("| drawn | top-1 | top-3 |\n|---|---|---|\n");
        for (int c = 0; c < _labels.Count; c++)
        {
            if (_count[c] > 0) text.Append(inv, $"| {_labels[c]} | {Top1(c) * 100:F1}% | {Top3(c) * 100:F1}% |\n");
        }

        return text.ToString();
    }

    /// <summary>The confusion matrix as a Markdown table: rows the label drawn, columns the best guess.</summary>
    public string ConfusionTable()
    {
        var inv = CultureInfo.InvariantCulture;
        bool other = _labels.Count > Shown;
        var text = new StringBuilder("|  |");
        for (int c = 0; c < Shown; c++) text.Append(inv, $" {_labels[c]} |");
        if (other) text.Append(" other |");
        int columns = Shown + (other ? 1 : 0);
        text.Append("\n|---|").Append(string.Concat(Enumerable.Repeat("---|", columns))).Append('\n');
        for (int r = 0; r < _labels.Count; r++)
        {
            if (_count[r] == 0) continue;
            text.Append(inv, $"| {_labels[r]} |");
            for (int c = 0; c < Shown; c++) text.Append(inv, $" {_confusion[r, c]} |");
            if (other) text.Append(inv, $" {Enumerable.Range(Shown, _labels.Count - Shown).Sum(c => _confusion[r, c])} |");
            text.Append('\n');
        }

        return text.ToString();
    }
}
