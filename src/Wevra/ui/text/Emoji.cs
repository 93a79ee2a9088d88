namespace Wevra.GameEngine.UI;

/// <summary>One emoji of the table: its code points, its sprite's name and the atlas holding the sprite.</summary>
[Serializable]
public class Emoji
{
    public string? UnicodeHexCode;
    public string? RenderedUnicodeHexCode;
    public int UTF32CharacterCode;
    public int[] SurrogateCodes = Array.Empty<int>();
    public int AtlasIndex;
}
