using Wevra.GameEngine.UI;

namespace Wevra.Tests.UI.Scroll;

/// <summary>A scroll view item: equal to another with the same id, whatever its version.</summary>
public sealed class Item : WScrollViewElementData
{
    public Item(string id, int version = 1)
    {
        Id = id;
        Version = version;
    }

    public string Id { get; }

    public int Version { get; }

    public override bool Equals(WScrollViewElementData? other) => other is Item item && item.Id == Id;

    public override int GetHashCode() => Id.GetHashCode();

    public override string ToString() => Id;
}
