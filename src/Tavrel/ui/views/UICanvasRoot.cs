/*
 * Maps a canvas layer to the scene's canvas, its rectangle or its scale factor. Both public
 * lookups go through the private Canvas switch, so they share its fallback for unknown layers.
 */
using Platform.Engine;
using Platform.Engine.UI;
using Wevra.Core.WLogger;

namespace Tavrel.UI.Views;

/// <summary>The three canvases of the scene and the container popups are placed under.</summary>
public class UICanvasRoot : EngineComponent
{
    public enum CanvasLayer
    {
        Default = 0,
        Overlay = 1,
        Debug = 2,
    }

#pragma warning disable CS0649 // scene values
    public UICanvas? defaultCanvas;
    public UICanvas? overlayCanvas;
    public UICanvas? debugCanvas;
    public UIRectangle? popupContainer;
#pragma warning restore CS0649

    public UIRectangle? PopupContainer => popupContainer;

    /// <summary>
    /// Null when the layer's canvas isn't assigned or its object has no rectangle, so callers must
    /// handle a missing parent.
    /// </summary>
    public UIRectangle? GetCanvas(CanvasLayer layer) => Canvas(layer)?.Owner.GetComponent<UIRectangle>();

    public float GetCanvasScaleFactor(CanvasLayer layer) => Canvas(layer)?.ScaleFactor ?? 1f;

    private UICanvas? Canvas(CanvasLayer layer)
    {
        switch (layer)
        {
            case CanvasLayer.Debug:
                return debugCanvas;
            case CanvasLayer.Overlay:
                return overlayCanvas;
            case CanvasLayer.Default:
                return defaultCanvas;
            // A value outside the enum, such as (CanvasLayer)3, logs a warning and gets the
            // default canvas instead of throwing.
            default:
                Log<UICanvasRoot>.Warn(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unsupported CanvasLayer: {0}", layer));
                return defaultCanvas;
        }
    }
}
