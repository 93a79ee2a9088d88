namespace Platform.Engine;

/// <summary>The steps of one frame, in order.</summary>
internal enum FramePhase
{
    None,
    Start,
    Frame,
    LateFrame,
    Routines,
    EndOfFrame,
    PostedWork,
    Destroy,
}
