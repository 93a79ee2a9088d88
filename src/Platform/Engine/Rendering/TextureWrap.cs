namespace Platform.Engine.Rendering;

/// <summary>What sampling outside 0..1 does.</summary>
public enum TextureWrap
{
    Clamp = 0,
    Repeat = 1,
}
