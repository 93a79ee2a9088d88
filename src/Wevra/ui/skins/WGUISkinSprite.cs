namespace Wevra.GameEngine.UI;

/// <summary>A skin of named sprites.</summary>
public class WGUISkinSprite : WGUISkinAbstract
{
    public List<SpriteElement> SpriteMap = new();

    /// <summary>The packing tag of the sprites' atlas.</summary>
    public string? AtlasPackingTag;

    public override void Initialize() => SpriteMap = new List<SpriteElement>();
}
