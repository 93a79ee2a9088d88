namespace Platform.Engine.UI;

/// <summary>A UI label.</summary>
public sealed class UIText : UIGraphic
{
    public string Text { get; set; } = string.Empty;
}
