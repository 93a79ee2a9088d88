/*
 * Holds the toggles that registered and makes them exclusive together with WToggle.Set. A toggle
 * stores its new value first and then calls NotifyToggleOn, which calls Set(false) on the others.
 * Set also asks AnyTogglesOn and allowSwitchOff whether a toggle going off must be put back on.
 */
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public class WToggleGroup : UIComponent
{
    private bool m_AllowSwitchOff;
    private readonly List<WToggle> m_Toggles = new();

    public bool allowSwitchOff
    {
        get => m_AllowSwitchOff;
        set => m_AllowSwitchOff = value;
    }

    public void RegisterToggle(WToggle toggle)
    {
        // One entry per toggle, so a single Remove takes it out completely.
        if (!m_Toggles.Contains(toggle))
        {
            m_Toggles.Add(toggle);
        }
    }

    public void UnregisterToggle(WToggle toggle) => m_Toggles.Remove(toggle);

    /// <summary>Turns every other member off, in list order.</summary>
    public void NotifyToggleOn(WToggle toggle)
    {
        ValidateToggleIsInGroup(toggle);
        // Iterates over a copy, because value listeners run inside Set and may register or
        // unregister toggles.
        foreach (var other in m_Toggles.ToArray())
        {
            if (!ReferenceEquals(other, toggle))
            {
                // The notifying toggle is already on, so AnyTogglesOn is true and Set lets this
                // one go off; one already off returns early without an event.
                other.Set(false, true);
            }
        }
    }

    public bool AnyTogglesOn() => m_Toggles.Any(t => t.isOn);

    public IEnumerable<WToggle> ActiveToggles() => m_Toggles.Where(t => t.isOn).ToArray();

    public void SetAllTogglesOff()
    {
        var oldAllowSwitchOff = m_AllowSwitchOff;
        // Without this, Set would turn the last toggle back on: with only A on, A.Set(false) finds
        // none on and restores true.
        m_AllowSwitchOff = true;
        foreach (var toggle in m_Toggles.ToArray())
        {
            toggle.Set(false, true);
        }

        m_AllowSwitchOff = oldAllowSwitchOff;
    }

    /// <summary>Throws an invalid-argument error for a toggle that never registered here.</summary>
    public void ValidateToggleIsInGroup(WToggle? toggle)
    {
        if (toggle is null || !m_Toggles.Contains(toggle))
        {
            throw new ArgumentException($"Toggle {Describe(toggle)} is not part of ToggleGroup {Describe(this)}");
        }
    }

    internal static string Describe(UIComponent? component) =>
        component is null ? "null" : $"{component.Owner.Name} ({component.GetType().FullName})";
}
