namespace Platform.Engine.UI;

/// <summary>Where a canvas draws: over the screen, in front of a camera, or in the world.</summary>
public enum CanvasRenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}
