using Platform.Engine.Rendering;
using Platform.Text;

namespace Wevra.GameEngine.UI;

/// <summary>A sprite asset whose sheet may keep its alpha in a second texture, and which emoji atlas it is.</summary>
public class WSpriteAsset : TextSpriteAsset
{
    public WSpriteAsset(string name)
        : base(name)
    {
    }

    public Texture? alphaTexture { get; set; }

    public int EmojiAtlasIndex { get; set; }
}
