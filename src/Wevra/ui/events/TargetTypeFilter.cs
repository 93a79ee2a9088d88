namespace Wevra.GameEngine.UI;

/// <summary>Which argument types the event drawer offers.</summary>
[Flags]
public enum TargetTypeFilter
{
    Void = 1,
    String = 2,
    Int = 4,
    Float = 8,
    Bool = 16,
    Color = 32,
    Vector2 = 64,
    Vector3 = 128,
    Object = 256,
    SceneObject = 512,
    Transform = 1024,
    Enum = 2048,
    Any = 4095,
}
