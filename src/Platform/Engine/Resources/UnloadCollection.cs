namespace Platform.Engine.Resources;

/// <summary>
/// The unload's full collection, at most one a frame: a level start unloads several times in one frame, and each
/// collection pauses the main thread for milliseconds (far more on a loaded machine). What an unload lets go after
/// its frame's collection is freed by the next frame's, at that frame's start. Main thread only.
/// </summary>
internal sealed class UnloadCollection
{
    private int _collectedFrame = -1;
    private bool _pending;

    /// <summary>Full collections run so far.</summary>
    public int Runs { get; private set; }

    /// <summary>An unload let something go in this frame (between frames, the last one run).</summary>
    public void LetGo(int frame)
    {
        if (frame == _collectedFrame)
        {
            _pending = true;
            return;
        }

        Collect(frame);
    }

    public void FrameStarted(int frame)
    {
        if (_pending)
        {
            Collect(frame);
        }
    }

    private void Collect(int frame)
    {
        _pending = false;
        _collectedFrame = frame;
        Runs++;
        GC.Collect();
    }
}
