namespace Wevra.GameEngine.UI;

/// <summary>A Quick event carrying a float.</summary>
[Serializable]
public class QuickFloatEvent : QuickEvent<float>
{
}
