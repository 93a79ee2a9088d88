/*
 * Gives the UI tests a simulated clock, views of the engine log by severity, and a quick way to
 * make a sized rectangle.
 */
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.Tests.Support;

namespace Tavrel.Tests.UI;

/// <summary>Engine world tests of the views and popups: stepping frames and reading the engine log.</summary>
public abstract class UIWorldTest : GameWorldTest
{
    protected UIWorldTest(DeviceProfile? device = null)
        : base(device)
    {
    }

    /// <summary>
    /// Tests count on the default of 0.1 s when they turn durations into frames, so changing it
    /// would break them.
    /// </summary>
    protected void Step(int frames, float deltaTime = 0.1f)
    {
        for (var i = 0; i < frames; i++)
        {
            World.RunFrame(deltaTime);
        }
    }

    /// <summary>
    /// Evaluated anew each time it is enumerated, so it includes entries logged since the last
    /// read.
    /// </summary>
    protected IEnumerable<string> EngineErrors => World.Log.Entries.Where(e => e.Type == EngineLogType.Error).Select(e => e.Text);

    protected IEnumerable<string> EngineWarnings => World.Log.Entries.Where(e => e.Type == EngineLogType.Warning).Select(e => e.Text);

    protected static UIRectangle Rect(string name, EngineObject? parent = null, float width = 100f, float height = 100f)
    {
        var obj = new EngineObject(name);
        obj.SetParent(parent);
        var rect = obj.AddComponent<UIRectangle>();
        rect.SizeDelta = new System.Numerics.Vector2(width, height);
        return rect;
    }
}
