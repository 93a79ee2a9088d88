/*
 * Swaps the designer data's chapter list for one generated entry by editing the text, not by
 * parsing the JSON. Apply finds the array's two brackets and puts the result of Entry between
 * them, so the text outside keeps its layout.
 */
namespace ModelMaker.Export;

/// <summary>
/// Puts the sample chapter into the designer data: the "chapterList" array is replaced by the
/// chapter's one-line entry; the rest of the file is left as it is.
/// </summary>
internal static class ChapterEntryWriter
{
    /// <summary>
    /// The match is exact, including the single space before the bracket.
    /// </summary>
    private const string ListStart = "\"chapterList\": [";

    public static string Entry()
    {
        string files = string.Join(", ", SampleChapter.Levels.Select(l => $"\"{SampleChapter.LevelResourcePath(l)}\""));
        return $"{{ \"chapterID\": {SampleChapter.ChapterId}, \"name\": \"{SampleChapter.Name}\", \"startLevelIndex\": 1, "
            + $"\"endLevelIndex\": {SampleChapter.Levels.Count}, \"modelName\": \"{SampleChapter.ModelName}\", "
            + $"\"predictionAllowance\": {SampleChapter.PredictionAllowance}, \"levelDataFileList\": [{files}] }}";
    }

    public static string Apply(string designerText)
    {
        int start = designerText.IndexOf(ListStart, StringComparison.Ordinal);
        if (start < 0) throw new InvalidDataException("The designer data has no \"chapterList\".");
        int open = start + ListStart.Length - 1, depth = 0, end = -1;
        // Counting starts on the opening bracket itself, so nested arrays raise and lower the
        // depth and only the matching bracket brings it back to 0.
        for (int i = open; i < designerText.Length && end < 0; i++)
        {
            if (designerText[i] == '[') depth++;
            else if (designerText[i] == ']' && --depth == 0) end = i;
        }

        if (end < 0) throw new InvalidDataException("The designer data's \"chapterList\" is not closed.");
        // On the first line LastIndexOf gives -1, which makes the line start 0.
        int lineStart = designerText.LastIndexOf('\n', start) + 1;
        string indent = designerText[lineStart..start];
        return designerText[..(open + 1)] + "\n" + indent + "  " + Entry() + "\n" + indent + designerText[end..];
    }
}
