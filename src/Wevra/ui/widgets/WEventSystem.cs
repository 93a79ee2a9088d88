using Platform.Engine.UI;
using Wevra.Core.WLogger;

namespace Wevra.GameEngine.UI;

/// <summary>The event system whose pixel drag threshold follows the root canvas's scale factor.</summary>
public class WEventSystem : UIEventSystem
{
    private bool m_useScreenDPIForDragThreshold = true;
    private int m_DPIDragThreshold = 50;
    private UICanvas? m_rootCanvas;

    public bool useScreenDPIForDragThreshold
    {
        get => m_useScreenDPIForDragThreshold;
        set
        {
            m_useScreenDPIForDragThreshold = value;
            if (value)
            {
                SetDragThresholdBasedOnDPI();
            }
        }
    }

    /// <summary>The threshold in pixels at a canvas scale factor of 1.</summary>
    public int dpiDragThreshold
    {
        get => m_DPIDragThreshold;
        set
        {
            m_DPIDragThreshold = value;
            if (m_useScreenDPIForDragThreshold)
            {
                SetDragThresholdBasedOnDPI();
            }
        }
    }

    /// <summary>The canvas set, else the first root canvas among the loaded ones (then kept).</summary>
    public UICanvas? rootCanvas
    {
        get
        {
            if (m_rootCanvas is { IsAlive: true })
            {
                return m_rootCanvas;
            }

            m_rootCanvas = null;
            foreach (var canvas in UICanvas.AllCanvases)
            {
                if (canvas.IsRootCanvas)
                {
                    m_rootCanvas = canvas;
                    return canvas;
                }
            }

            return null;
        }
        set => m_rootCanvas = value;
    }

    /// <summary>Threshold = root canvas scale factor x the threshold at scale 1, halves to even.</summary>
    public void SetDragThresholdBasedOnDPI()
    {
        var canvas = rootCanvas;
        if (canvas is null)
        {
            Log<WEventSystem>.Error("Unable to set drag threshold based on DPI because a canvas could not be found");
            return;
        }

        PixelDragThreshold = (int)Math.Round(canvas.ScaleFactor * m_DPIDragThreshold, MidpointRounding.ToEven);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_useScreenDPIForDragThreshold)
        {
            SetDragThresholdBasedOnDPI();
        }
    }
}
