/*
 * Turns one evaluation into Markdown and puts it into the README. Figures only builds the string,
 * taking its tables from StyleTable and from each evaluation's ConfusionTable, and its percentages
 * mostly from Share. Update does the file work: it finds the two markers, replaces what lies
 * between them and keeps the text outside. The markers are written back each time, so a later run
 * can find the block again.
 */
#pragma warning disable RS0030 // the repository's README, which the tool keeps up to date
using System.Globalization;
using System.Text;
using ModelMaker.Checking;
using ModelMaker.Drawings;
using ModelMaker.Training;
using Tavrel.Player.Drawings;

namespace ModelMaker;

/// <summary>Replaces the figures between the README's two markers with the latest evaluation.</summary>
internal static class ReadmeReport
{
    /// <summary>
    /// Both markers are searched for verbatim. If one is changed here, READMEs already written no
    /// longer match, and Update appends a second block instead of refreshing the first.
    /// </summary>
    public const string Begin = "<!-- figures: written by the model maker -->";
    public const string End = "<!-- end of figures -->";
    /// <summary>
    /// Keeps the decimal point and digits the same on every machine, so the README does not change
    /// with the locale.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Update(string path, string figures)
    {
        // A missing file starts as a title and an empty marker pair, so the search below works the
        // same way for it.
        string text = File.Exists(path) ? File.ReadAllText(path) : $"# Model maker\n\n{Begin}\n{End}\n";
        int begin = text.IndexOf(Begin, StringComparison.Ordinal), end = text.IndexOf(End, StringComparison.Ordinal);
        // IndexOf gives -1 for a marker that is absent, so this catches a missing begin, a missing
        // end and an end that stands before the begin. A fresh pair is then added at the bottom
        // and both positions are looked up again, as the old ones no longer hold.
        if (begin < 0 || end < begin)
        {
            text = text.TrimEnd('\n') + $"\n\n{Begin}\n{End}\n";
            begin = text.IndexOf(Begin, StringComparison.Ordinal);
            end = text.IndexOf(End, StringComparison.Ordinal);
        }

        // The end marker follows the figures with no line break of its own, so the figures must
        // end with a newline. Those from Figures do, because they close with a confusion table
        // whose rows each end in one.
        File.WriteAllText(path, text[..begin] + $"{Begin}\n{figures}{End}" + text[(end + End.Length)..]);
    }

    public static string Figures(Figures f)
    {
        var text = new StringBuilder();
        var labels = f.Anywhere.Labels;
        // The held-out drawings are split three ways: chapter words here, then other words and
        // marks below. Each group gets its own shares, so a large group cannot hide a weak one.
        var words = f.AnywhereScored.Where(d => ModelLabels.IsChapterWord(d.Label)).ToList();
        // The extra 1 taken off is the label for marks: 20 labels with 12 chapter words would
        // leave 7 other words.
        text.Append(Inv, $"{labels.Count} labels: the {ModelLabels.Words} words, {labels.Count - ModelLabels.Words - 1} other words and \"{MarkShapes.Label}\". ");
        text.Append(Inv, $"Model {f.ModelBytes / 1024} KB; median inference {f.MedianMilliseconds:F3} ms on the runtime's default backend.\n\n");

        text.Append("### The generator's held-out drawings\n\n");
        text.Append(Inv, $"Any size (15% to 95% of the canvas side) anywhere on the canvas: {f.Anywhere.Total} drawings. ");
        // Top-3 is Rank below 3, which takes the best guess as rank 0.
        text.Append(Inv, $"The chapter's words ({words.Count}): top-1 {Share(words, d => d.Best == d.Label)}, top-3 {Share(words, d => d.Rank(d.Label) < 3)}. ");
        var others = f.AnywhereScored.Where(d => !ModelLabels.IsChapterWord(d.Label) && d.Label != ModelLabels.Scribble).ToList();
        var marks = f.AnywhereScored.Where(d => d.Label == ModelLabels.Scribble).ToList();
        text.Append(Inv, $"Other words ({others.Count}): top-1 {Share(others, d => d.Best == d.Label)}. Marks ({marks.Count}): read as \"{MarkShapes.Label}\" {Share(marks, d => d.Best == d.Label)}.\n\n");
        text.Append(StyleTable(words, labels));
        text.Append("\nConfusion matrix (rows: the label drawn; columns: the best guess, \"other\" for any label past the chapter's words):\n\n").Append(f.Anywhere.ConfusionTable());

        text.Append("\n### Calibration\n\n");
        text.Append(Inv, $"Temperature {f.Temperature:F2}, fitted on {ValidationText()} validation drawings and folded into the last layer. ");
        // Dividing all logits by one positive temperature keeps their order, so calibration moves
        // the scores and this error but not which label comes first.
        text.Append(Inv, $"Expected calibration error (ten bins of the top score) on the held-out drawings: {f.Uncalibrated.ExpectedCalibrationError():F4} before, {f.Anywhere.ExpectedCalibrationError():F4} after; ");
        text.Append(Inv, $"on the second drawer's words {f.Second.ExpectedCalibrationError():F4}. Median top score of a wrong answer: held-out {f.Anywhere.MedianWrongConfidence():F3} ");
        text.Append(Inv, $"({f.Anywhere.Wrong} wrong; {f.Uncalibrated.MedianWrongConfidence():F3} before), second drawer {f.Second.MedianWrongConfidence():F3} ({f.Second.Wrong} wrong).\n\n");

        text.Append("### The second drawer\n\n");
        var second = f.SecondScored;
        text.Append(Inv, $"Its own shapes, placing and pen ({nameof(SecondDrawer)}): {second.Count} drawings, sizes 20% to 90% of the canvas side, turned up to 15 degrees. ");
        text.Append(Inv, $"Top-1 {Share(second, d => d.Best == d.Label)}, top-3 {Share(second, d => d.Rank(d.Label) < 3)}.\n\n");
        text.Append(StyleTable(second, labels));
        text.Append("\n| place | drawings | top-1 |\n|---|---|---|\n");
        // Rows follow the drawer's own list of places, not the drawings, so a place without
        // drawings still gets a row, with 0 and "-".
        foreach (var place in SecondDrawer.Places)
        {
            var at = second.Where(d => d.Place == place).ToList();
            text.Append(Inv, $"| {place} | {at.Count} | {Share(at, d => d.Best == d.Label)} |\n");
        }

        text.Append("\nConfusion matrix of the second drawer's words:\n\n").Append(f.Second.ConfusionTable());

        text.Append("\n### Marks that are not a word\n\n");
        text.Append("A mark passes a level when the level's answer is among its top N guesses (N the level's own, else the chapter's). ");
        text.Append(Inv, $"Passes over marks x levels, for the chapter's {MarkAcceptance.Levels().Count} levels:\n\n| marks | kind | marks drawn | passes | read as scribble | median top score of a word guess |\n|---|---|---|---|---|---|\n");
        // The generator's marks are the list filtered out above; both sets go through the same
        // loop so that their rows can be compared.
        foreach (var (who, set) in new[] { ("generator, held out", marks), ("second drawer", f.SecondMarks.ToList()) })
        {
            // Kinds come in the order they first appear, and the added "all" closes each set with
            // a total row. An empty set gives only that total row.
            foreach (var kind in set.Select(d => d.Style).Distinct().Append("all"))
            {
                var of = set.Where(d => kind == "all" || d.Style == kind).ToList();
                // Only marks mistaken for a word count here, each with its highest score. The list
                // is sorted because the median is picked by position.
                var wordGuesses = of.Where(d => d.Best != ModelLabels.Scribble).Select(d => d.Scores.Max()).Order().ToList();
                // With an even count this takes the upper of the two middle values: 0.4, 0.5, 0.7,
                // 0.9 gives index 2, so 0.70. No wrong guess at all gives "-".
                string median = wordGuesses.Count == 0 ? "-" : wordGuesses[wordGuesses.Count / 2].ToString("F2", Inv);
                text.Append(Inv, $"| {who} | {kind} | {of.Count} | {MarkAcceptance.Fraction(of) * 100:F1}% | {Share(of, d => d.Best == ModelLabels.Scribble)} | {median} |\n");
            }
        }

        text.Append(Inv, $"\n### Small drawings in the corners\n\nThe generator's plain drawings, larger side {CornerDrawings.Size * 100:F0}% of the canvas side, the stroke box within ");
        // The total is divided back to a count per word and corner, which is exact only if every
        // pair has equally many drawings: 4800 over 12 words and 4 corners gives 100. Corners must
        // hold at least one entry.
        text.Append(Inv, $"{CornerDrawings.Reach:F0} px of the corner's two edges: {f.AllCorners.Total} ({f.AllCorners.Total / ModelLabels.Words / f.Corners.Count} per word per corner). ");
        text.Append(Inv, $"Top-1 {f.AllCorners.Top1All() * 100:F2}%.\n\n| word |");
        // The headings come from Keys and the cells below from Values, so the columns line up only
        // while both enumerate in the same order.
        foreach (var corner in f.Corners.Keys) text.Append(Inv, $" {CornerDrawings.Name(corner)} |");
        text.Append("\n|---|").Append(string.Concat(Enumerable.Repeat("---|", f.Corners.Count))).Append('\n');
        // The index serves both as label position and as class number, so the chapter's words must
        // be the first labels in the list.
        for (int c = 0; c < ModelLabels.Words; c++)
        {
            text.Append(Inv, $"| {labels[c]} |");
            foreach (var evaluation in f.Corners.Values) text.Append(Inv, $" {evaluation.Top1(c) * 100:F0}% |");
            text.Append('\n');
        }

        text.Append("| all |");
        foreach (var evaluation in f.Corners.Values) text.Append(Inv, $" {evaluation.Top1All() * 100:F1}% |");
        text.Append("\n\nConfusion matrix of the corner drawings, all four corners:\n\n").Append(f.AllCorners.ConfusionTable());
        return text.ToString();
    }

    /// <summary>
    /// Ends in "of" because the calling sentence goes on with "validation drawings".
    /// </summary>
    private static string ValidationText() =>
        $"{Maker.ValidationPerWord} per chapter word, {Maker.ValidationPerOther} per other word and {Maker.ValidationMarks} marks of";

    // Per word, then per style of the word: drawings, top-1, top-3.
    private static string StyleTable(IReadOnlyList<ScoredDrawing> drawn, IReadOnlyList<string> labels)
    {
        var text = new StringBuilder("| word | style | drawings | top-1 | top-3 |\n|---|---|---|---|---|\n");
        // Grouping by label index and sorting on it puts the words in label order, whatever order
        // the drawings came in.
        foreach (var word in drawn.GroupBy(d => d.Label).OrderBy(g => g.Key))
        {
            var all = word.ToList();
            text.Append(Inv, $"| **{labels[word.Key]}** | all | {all.Count} | {Share(all, d => d.Best == d.Label)} | {Share(all, d => d.Rank(d.Label) < 3)} |\n");
            // Styles are not sorted; they appear in the order of their first drawing, below the
            // word's bold total row.
            foreach (var style in all.GroupBy(d => d.Style))
            {
                var of = style.ToList();
                text.Append(Inv, $"| {labels[word.Key]} | {style.Key} | {of.Count} | {Share(of, d => d.Best == d.Label)} | {Share(of, d => d.Rank(d.Label) < 3)} |\n");
            }
        }

        return text.ToString();
    }

    /// <summary>
    /// An empty group gives "-" instead of dividing by zero. The 100.0 makes the division a
    /// floating-point one: 2 right of 3 gives "66.7%".
    /// </summary>
    private static string Share(IReadOnlyCollection<ScoredDrawing> drawn, Func<ScoredDrawing, bool> right) =>
        drawn.Count == 0 ? "-" : (drawn.Count(right) * 100.0 / drawn.Count).ToString("F1", Inv) + "%";
}
