namespace ModelMaker.Checking;

/// <summary>
/// How often marks that are not a word would pass a level: a mark passes a level when the level's
/// answer is among its top N guesses, N the level's own allowance or else the chapter's.
/// </summary>
internal static class MarkAcceptance
{
    public static IReadOnlyList<(int Answer, int TopN)> Levels() => SampleChapter.Levels
        .Select(l => (Tavrel.Player.Drawings.SampleWords.IndexOf(l.Word), l.Allowance > 0 ? l.Allowance : SampleChapter.PredictionAllowance)).ToList();

    /// <summary>The fraction of mark x level pairs where the mark passes.</summary>
    public static double Fraction(IEnumerable<ScoredDrawing> marks)
    {
        var levels = Levels();
        int passed = 0, pairs = 0;
        foreach (var mark in marks)
        {
            foreach (var (answer, topN) in levels)
            {
                pairs++;
                if (mark.Rank(answer) < topN) passed++;
            }
        }

        return pairs == 0 ? 0 : (double)passed / pairs;
    }
}
