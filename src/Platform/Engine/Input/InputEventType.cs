namespace Platform.Engine.Input;

/// <summary>Kinds of queued input events.</summary>
public enum InputEventType
{
    KeyDown = 0,
    KeyUp = 1,
    ValidateCommand = 2,
    ExecuteCommand = 3,
}
