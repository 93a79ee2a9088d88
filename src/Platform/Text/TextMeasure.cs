namespace Platform.Text;

/// <summary>The stand-in's text measure: every code unit half the font size wide, every line one line high.</summary>
public static class TextMeasure
{
    public static float Width(string? text, float fontSize)
    {
        if (string.IsNullOrEmpty(text))
        {
            return 0f;
        }

        var longest = 0;
        foreach (var line in text.Split('\n'))
        {
            longest = Math.Max(longest, line.Length);
        }

        return longest * fontSize * 0.5f;
    }

    public static float Height(string? text, float lineHeight) =>
        string.IsNullOrEmpty(text) ? 0f : (text.Count(c => c == '\n') + 1) * lineHeight;
}
