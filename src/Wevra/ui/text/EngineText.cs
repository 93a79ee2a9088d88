/*
 * Keeps a fallback text object in step with its source: each frame the source renderer's colour
 * and the source text's enabled state are copied over. Each copy is skipped while its source
 * reference is null or dead.
 */
using Platform.Engine;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

/// <summary>On the fallback child of a <see cref="WText"/>: copies the owner's tint and enabled state every frame.</summary>
public class EngineText : EngineComponent
{
    public UICanvasRenderer? WTextCanvasRenderer;
    public WText? WText;

    private UICanvasRenderer? _myCanvasRenderer;
    private UIText? _text;

    public UICanvasRenderer MyCanvasRenderer
    {
        get
        {
            if (_myCanvasRenderer is not { IsAlive: true })
            {
                _myCanvasRenderer = Owner.GetComponent<UICanvasRenderer>() ?? Owner.AddComponent<UICanvasRenderer>();
            }

            return _myCanvasRenderer;
        }
    }

    public UIText? Text
    {
        get
        {
            // A missing or dead component is looked up again on the next read, but unlike the
            // renderer it is never added.
            if (_text is not { IsAlive: true })
            {
                _text = Owner.GetComponent<UIText>();
            }

            return _text;
        }
    }

    protected override void OnFrame()
    {
        if (WTextCanvasRenderer is { IsAlive: true } source)
        {
            MyCanvasRenderer.Color = source.Color;
        }

        // Comparing first means Enabled is written only when it differs.
        if (WText is { IsAlive: true } owner && Text is { } text && owner.Enabled != text.Enabled)
        {
            text.Enabled = owner.Enabled;
        }
    }
}
