namespace ModelMaker.Checking;

/// <summary>One judged drawing: the label drawn, its style and place, and the model's scores.</summary>
internal sealed record ScoredDrawing(int Label, string Style, string Place, float[] Scores)
{
    /// <summary>How many labels score above the drawn one: 0 when it is the best guess.</summary>
    public int Rank(int label) => Scores.Count(s => s > Scores[label]);

    public int Best => Array.IndexOf(Scores, Scores.Max());
}
