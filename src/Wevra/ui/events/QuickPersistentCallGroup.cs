using Platform.Engine;

namespace Wevra.GameEngine.UI;

/// <summary>The persistent calls of an event, in editor order.</summary>
[Serializable]
public class QuickPersistentCallGroup
{
    [FormerFieldName("m_calls")]
    public List<QuickPersistentCall> calls = new();
}
