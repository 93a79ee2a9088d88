namespace Platform.Text;

/// <summary>One word of a text's layout: a run of letters and digits.</summary>
public readonly record struct TextWordInfo(int FirstCharacterIndex, int LastCharacterIndex);
