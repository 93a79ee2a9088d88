using Platform.Engine;

namespace Wevra.GameEngine.UI;

/// <summary>The event drawer's editing state of a persistent call; not read at run time.</summary>
[Serializable]
public class GenericMenuData
{
    [FormerFieldName("m_selectedComponent")]
    public int selectedComponent;
    [FormerFieldName("m_selectedMember")]
    public int selectedMember;
    [FormerFieldName("m_isDynamic")]
    public bool isDynamic;
}
