namespace Platform.Engine.UI;

/// <summary>The animation trigger names a widget sets for its four states.</summary>
public sealed class UIAnimationTriggers
{
    public string NormalTrigger { get; set; } = "Normal";

    public string HighlightedTrigger { get; set; } = "Highlighted";

    public string PressedTrigger { get; set; } = "Pressed";

    public string DisabledTrigger { get; set; } = "Disabled";
}
