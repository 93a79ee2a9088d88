/*
 * Gives a named skin entry one sprite, which may be null.
 */
using Platform.Engine.Rendering;

namespace Wevra.GameEngine.UI;

[Serializable]
public class SpriteElement : SkinElement
{
    public Sprite? Sprite;
}
