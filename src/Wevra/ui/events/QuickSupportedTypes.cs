namespace Wevra.GameEngine.UI;

/// <summary>The argument types a persistent call can store.</summary>
public enum QuickSupportedTypes
{
    Void = 0,
    String = 1,
    Int = 2,
    Float = 3,
    Bool = 4,
    Color = 5,
    Vector2 = 6,
    Vector3 = 7,
    Object = 8,
    SceneObject = 9,
    Transform = 10,
}
