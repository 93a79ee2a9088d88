namespace Wevra.GameEngine.UI;

/// <summary>The emoji table; its order breaks ties between equally long matches.</summary>
public class WEmojiAsset
{
    public Emoji[] Emojis = Array.Empty<Emoji>();
}
