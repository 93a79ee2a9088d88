namespace Wevra.Wdk.Services.Track;

/// <summary>The base of the track hooks' argument classes.</summary>
public abstract class HooksBaseEventArgs : EventArgs
{
    protected HooksBaseEventArgs()
    {
    }
}
