/*
 * Keeps the three lists it is given as they are, without copying or checking them, and reads each
 * count from its list on every call, so the counts follow later changes to a list.
 */
namespace Platform.Text;

/// <summary>The most recent layout of a text: characters, lines and words.</summary>
public sealed class TextInfo
{
    public TextInfo(IReadOnlyList<TextCharacterInfo> characters, IReadOnlyList<TextLineInfo> lines, IReadOnlyList<TextWordInfo> words)
    {
        CharacterInfo = characters;
        LineInfo = lines;
        WordInfo = words;
    }

    public IReadOnlyList<TextCharacterInfo> CharacterInfo { get; }

    public IReadOnlyList<TextLineInfo> LineInfo { get; }

    public IReadOnlyList<TextWordInfo> WordInfo { get; }

    public int CharacterCount => CharacterInfo.Count;

    public int LineCount => LineInfo.Count;

    public int WordCount => WordInfo.Count;
}
