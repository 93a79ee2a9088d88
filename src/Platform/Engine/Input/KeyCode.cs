namespace Platform.Engine.Input;

/// <summary>The keys the game and the text field read: the back key (Escape on a keyboard), editing and movement keys.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Space = 32,
    A = 97,
    B = 98,
    C = 99,
    V = 118,
    X = 120,
    Delete = 127,
    KeypadEnter = 271,
    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
    Home = 278,
    End = 279,
    PageUp = 280,
    PageDown = 281,
    RightShift = 303,
    LeftShift = 304,
}
