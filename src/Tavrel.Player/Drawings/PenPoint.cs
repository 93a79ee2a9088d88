namespace Tavrel.Player.Drawings;

/// <summary>A pen position in screen pixels, origin at the screen's lower-left corner.</summary>
public readonly record struct PenPoint(float X, float Y);
