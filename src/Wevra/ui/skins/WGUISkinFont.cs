namespace Wevra.GameEngine.UI;

/// <summary>A skin of named fonts.</summary>
public class WGUISkinFont : WGUISkinAbstract
{
    public List<FontElement> FontMap = new();

    public override void Initialize() => FontMap = new List<FontElement>();
}
