namespace Platform.Engine.UI;

/// <summary>The rectangle values a layout component may take over from the designer.</summary>
[Flags]
public enum DrivenTransformProperties
{
    None = 0,
    AnchoredPositionX = 2,
    AnchoredPositionY = 4,
    AnchorMinX = 128,
    AnchorMinY = 256,
    AnchorMaxX = 512,
    AnchorMaxY = 1024,
    SizeDeltaX = 4096,
    SizeDeltaY = 8192,
    PivotX = 16384,
    PivotY = 32768,
    AnchoredPosition = AnchoredPositionX | AnchoredPositionY,
    AnchorMin = AnchorMinX | AnchorMinY,
    AnchorMax = AnchorMaxX | AnchorMaxY,
    Anchors = AnchorMin | AnchorMax,
    SizeDelta = SizeDeltaX | SizeDeltaY,
}
