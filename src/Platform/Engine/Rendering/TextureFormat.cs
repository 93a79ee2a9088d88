namespace Platform.Engine.Rendering;

/// <summary>How a texture keeps its pixels. Every format here is held as 8 bits per channel.</summary>
public enum TextureFormat
{
    Rgba32 = 0,
    Argb32 = 1,
    Rgb24 = 2,
    Alpha8 = 3,
}
