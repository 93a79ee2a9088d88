namespace Platform.Engine.Input;

/// <summary>Where a touch keyboard's edit stands.</summary>
public enum TouchKeyboardStatus
{
    Visible = 0,
    Done = 1,
    Canceled = 2,
    LostFocus = 3,
}
