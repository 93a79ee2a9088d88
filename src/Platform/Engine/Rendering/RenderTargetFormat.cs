namespace Platform.Engine.Rendering;

/// <summary>Pixel layouts of a render target; every one is kept as 8-bit RGBA here.</summary>
public enum RenderTargetFormat
{
    Argb32 = 0,
}
