namespace Wevra.GameEngine.UI;

/// <summary>An entry of a skin, under the name widgets refer to.</summary>
[Serializable]
public class SkinElement
{
    public string? Name;
}
