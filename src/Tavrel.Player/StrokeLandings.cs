using System.Globalization;
using Platform.Engine;
using Platform.Engine.Input;
using Platform.Engine.UI;
using Tavrel.UI.PLXGame;

namespace Tavrel.Player;

/// <summary>
/// Watches where the stroke script's strokes begin: a stroke whose first touch lands on no drawing area (nothing
/// there takes it, or something else does) draws nothing, and the run says so at its end. Main thread only.
/// </summary>
public sealed class StrokeLandings : EngineComponent
{
    public int FingerId { get; set; }

    /// <summary>Strokes begun so far.</summary>
    public int Begun { get; private set; }

    /// <summary>Strokes begun where no drawing area was hit.</summary>
    public int OffCanvas { get; private set; }

    /// <summary>The closing line for a script of <paramref name="strokes"/> strokes, or null when every begun stroke reached a canvas.</summary>
    public string? Report(string scriptPath, int strokes) => OffCanvas == 0
        ? null
        : string.Create(CultureInfo.InvariantCulture, $"Stroke script {scriptPath}: {OffCanvas} of {strokes} strokes began on no canvas");

    protected override void OnFrame()
    {
        foreach (var touch in PointerInput.Touches)
        {
            if (touch.FingerId != FingerId || touch.Phase != TouchPhase.Began) continue;
            Begun++;
            if (UIPointerEvents.HitTest(touch.Position)?.Owner.GetComponentInParents<DrawingArea>() is null) OffCanvas++;
        }
    }
}
