using Wevra.GameEngine.UI;

namespace Wevra.Tests.UI.Scroll;

/// <summary>A view of an <see cref="Item"/> that records what it was told.</summary>
public class ItemView : WScrollViewElement
{
    public List<string> Calls { get; } = new();

    public override void Render() => Calls.Add("render:" + Data);

    public override void OnActivate() => Calls.Add("activate");

    public override void OnDeactivate() => Calls.Add("deactivate");
}
