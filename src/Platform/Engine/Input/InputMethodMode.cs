namespace Platform.Engine.Input;

/// <summary>Whether input-method composition is on: automatic (on while a text field asks), on, or off.</summary>
public enum InputMethodMode
{
    Auto = 0,
    On = 1,
    Off = 2,
}
