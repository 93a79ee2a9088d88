namespace Wevra.GameEngine.UI;

/// <summary>A Quick event carrying an engine object.</summary>
[Serializable]
public class QuickObjectEvent : QuickEvent<object?>
{
}
