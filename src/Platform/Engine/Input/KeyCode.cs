namespace Platform.Engine.Input;

/// <summary>The keys the game reads: the back key (Escape on a keyboard) and B.</summary>
public enum KeyCode
{
    Escape = 27,
    B = 98,
}
