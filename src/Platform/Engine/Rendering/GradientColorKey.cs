namespace Platform.Engine.Rendering;

/// <summary>A colour of a gradient at a time from 0 to 1 (its alpha is not used).</summary>
public readonly record struct GradientColorKey(RgbaColor Color, float Time);
