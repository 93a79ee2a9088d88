namespace Wevra.GameEngine.UI;

/// <summary>A Quick event carrying a string.</summary>
[Serializable]
public class QuickStringEvent : QuickEvent<string?>
{
}
