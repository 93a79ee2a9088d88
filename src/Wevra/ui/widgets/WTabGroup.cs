using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

/// <summary>Keeps one of its tabs selected: selecting one deselects the others.</summary>
public class WTabGroup : UIComponent
{
    private readonly List<WTab> m_Tabs = new();

    public void RegisterTab(WTab tab)
    {
        if (!m_Tabs.Contains(tab))
        {
            m_Tabs.Add(tab);
        }
    }

    public void UnregisterTab(WTab tab) => m_Tabs.Remove(tab);

    /// <summary>Deselects every other member, in list order.</summary>
    public void NotifyTabOn(WTab tab)
    {
        ValidateToggleIsInGroup(tab);
        foreach (var other in m_Tabs.ToArray())
        {
            if (!ReferenceEquals(other, tab))
            {
                other.SetState(false);
                other.Set(false, true);
            }
        }
    }

    public bool AnyTabsSelected() => m_Tabs.Any(t => t.IsSelected);

    public IEnumerable<WTab> SelectedTabs() => m_Tabs.Where(t => t.IsSelected).ToArray();

    /// <summary>The index of the first selected member; -1 when none is.</summary>
    public int GetActiveTabIndex() => m_Tabs.FindIndex(t => t.IsSelected);

    /// <summary>Throws an invalid-argument error for a tab that never registered here.</summary>
    public void ValidateToggleIsInGroup(WTab? tab)
    {
        if (tab is null || !m_Tabs.Contains(tab))
        {
            throw new ArgumentException($"Tab {WToggleGroup.Describe(tab)} is not part of TabGroup {WToggleGroup.Describe(this)}");
        }
    }
}
