using System.Numerics;

namespace Wevra.GameEngine.UI;

/// <summary>A Quick event carrying a 2D vector.</summary>
[Serializable]
public class QuickVector2Event : QuickEvent<Vector2>
{
}
