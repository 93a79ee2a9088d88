namespace Wevra.GameEngine.UI;

/// <summary>A skin of named gradients.</summary>
public class WGUISkinGradient : WGUISkinAbstract
{
    public List<GradientElement> GradientMap = new();

    public override void Initialize() => GradientMap = new List<GradientElement>();
}
