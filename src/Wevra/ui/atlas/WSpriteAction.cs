namespace Wevra.GameEngine.UI.SpritePacking;

/// <summary>A change of an atlas requested but not yet packed: add a source image, or remove an entry.</summary>
[Serializable]
public class WSpriteAction
{
    public ActionType actionType;

    /// <summary>The texture or sprite to add (add actions only).</summary>
    public object? resource;

    /// <summary>The entry to remove (remove actions only).</summary>
    public WSpriteInfo? spriteInfo;

    public enum ActionType
    {
        Sprite_Add = 0,
        Sprite_Remove = 1,
    }
}
