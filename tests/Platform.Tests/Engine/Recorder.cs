/*
 * Test component that turns engine callbacks into journal lines, so that a test can check their
 * order. Lines carry the owner's name, so objects can be told apart only when their names differ.
 */
using Platform.Engine;

namespace Platform.Tests.Engine;

/// <summary>Writes every callback to the journal as "object:callback"; per-frame lines only when asked to.</summary>
public class Recorder : EngineComponent
{
    /// <summary>
    /// False drops only the frame and late lines; the two actions still run.
    /// </summary>
    public bool RecordFrames { get; set; } = true;

    public Action? OnFrameAction { get; set; }

    public Action? OnLateFrameAction { get; set; }

    protected string Tag => Owner.Name;

    protected override void OnCreate() => Journal.Add($"{Tag}:create");

    protected override void OnEnable() => Journal.Add($"{Tag}:enable");

    protected override void OnStart() => Journal.Add($"{Tag}:start");

    protected override void OnFrame()
    {
        if (RecordFrames)
        {
            Journal.Add($"{Tag}:frame");
        }

        // Runs after the line is added, so whatever the action journals follows this object's own
        // frame entry.
        OnFrameAction?.Invoke();
    }

    protected override void OnLateFrame()
    {
        if (RecordFrames)
        {
            Journal.Add($"{Tag}:late");
        }

        OnLateFrameAction?.Invoke();
    }

    protected override void OnPause(bool paused) => Journal.Add($"{Tag}:pause={paused}");

    protected override void OnFocus(bool focused) => Journal.Add($"{Tag}:focus={focused}");

    protected override void OnDisable() => Journal.Add($"{Tag}:disable");

    protected override void OnDestroyed() => Journal.Add($"{Tag}:destroyed");
}
