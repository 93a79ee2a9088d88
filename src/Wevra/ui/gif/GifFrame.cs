namespace Wevra.GameEngine.UI.Internal;

/// <summary>One frame of an animated GIF: the whole canvas as RGBA bytes, rows bottom to top, and its delay.</summary>
public sealed class GifFrame
{
    public GifFrame(byte[] image, float delay)
    {
        Image = image;
        Delay = delay;
    }

    public byte[] Image { get; set; }

    /// <summary>Seconds the frame stays on screen.</summary>
    public float Delay { get; set; }
}
