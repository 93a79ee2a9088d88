namespace Platform.Text;

/// <summary>One line of a text's layout: its rendered characters and its vertical metrics in local units.</summary>
public readonly record struct TextLineInfo(int FirstCharacterIndex, int LastCharacterIndex, float Ascender, float Descender, float Baseline);
