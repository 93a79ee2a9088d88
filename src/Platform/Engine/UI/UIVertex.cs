using System.Numerics;
using Platform.Engine.Rendering;

namespace Platform.Engine.UI;

/// <summary>One vertex of a UI mesh: position in the rectangle's space, colour and texture coordinate.</summary>
public record struct UIVertex(Vector3 Position, Rgba32 Color, Vector2 Uv0);
