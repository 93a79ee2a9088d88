namespace Platform.Engine.UI;

/// <summary>The stages of the canvas update a canvas element is rebuilt in.</summary>
public enum CanvasUpdate
{
    Prelayout = 0,
    Layout = 1,
    PostLayout = 2,
    PreRender = 3,
    LatePreRender = 4,
}
