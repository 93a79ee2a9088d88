namespace Platform.Engine;

/// <summary>A routine wait until the end of the current frame, after every per-frame call and routine step.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();

    private WaitEndOfFrame()
    {
    }
}
