namespace Wevra.GameEngine.UI;

/// <summary>A Quick event carrying a bool.</summary>
[Serializable]
public class QuickBoolEvent : QuickEvent<bool>
{
}
