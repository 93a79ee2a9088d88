using Platform.Engine;

namespace Wevra.GameEngine.UI;

/// <summary>The skins the editing tool knows.</summary>
public class WGUISkinList : DataAsset
{
    public List<WGUISkinAbstract?> Skins = new();

    public void AddNewSkin(WGUISkinAbstract? skin) => Skins.Add(skin);

    public void RemoveSkin(WGUISkinAbstract? skin) => Skins.Remove(skin);

    /// <summary>Drops the skins that no longer exist, in place, and returns the list itself.</summary>
    public List<WGUISkinAbstract?> GetSkins()
    {
        Skins.RemoveAll(s => s is not { IsAlive: true });
        return Skins;
    }

    /// <summary>Whether more than one skin of the list has exactly that name.</summary>
    public bool IsSkinDuplicated(string? name) => Skins.Count(s => s is not null && string.Equals(s.Name, name, StringComparison.Ordinal)) > 1;
}
