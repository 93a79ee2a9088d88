namespace Wevra.GameEngine.UI;

/// <summary>A Quick event carrying an int.</summary>
[Serializable]
public class QuickIntEvent : QuickEvent<int>
{
}
