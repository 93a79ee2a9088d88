namespace Platform.Text;

/// <summary>One rendered character of a text's layout, in the text rectangle's local units.</summary>
public readonly record struct TextCharacterInfo(
    char Character, int Index, int LineNumber, float OriginX, float AdvanceX, float Ascender, float Descender, float Baseline, bool IsVisible);
