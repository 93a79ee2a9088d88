namespace Wevra.GameEngine.UI;

/// <summary>Which persistent calls the event drawer offers: static means a stored argument, dynamic the event's.</summary>
[Flags]
public enum TargetFilter
{
    StaticField = 1,
    StaticProperty = 2,
    StaticMethod = 4,
    Static = 7,
    DynamicField = 8,
    DynamicProperty = 16,
    DynamicMethod = 32,
    Dynamic = 56,
}
