/*
 * Gives a named skin entry one colour block as its value.
 */
namespace Wevra.GameEngine.UI;

[Serializable]
public class ColorBlockElement : SkinElement
{
    public WColorBlock ColorBlock;
}
