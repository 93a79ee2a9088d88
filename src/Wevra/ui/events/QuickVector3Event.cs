using System.Numerics;

namespace Wevra.GameEngine.UI;

/// <summary>A Quick event carrying a 3D vector.</summary>
[Serializable]
public class QuickVector3Event : QuickEvent<Vector3>
{
}
