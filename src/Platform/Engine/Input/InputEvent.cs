namespace Platform.Engine.Input;

/// <summary>One queued input event: a key with its typed character and modifiers, or a named command.</summary>
public sealed class InputEvent
{
    public InputEventType Type { get; set; }

    public KeyCode KeyCode { get; set; }

    /// <summary>The character the key typed; 0 for none.</summary>
    public char Character { get; set; }

    public EventModifiers Modifiers { get; set; }

    /// <summary>The command's name ("SelectAll", "Copy" ...) for command events.</summary>
    public string CommandName { get; set; } = string.Empty;

    public bool Shift => (Modifiers & EventModifiers.Shift) != 0;

    public bool Control => (Modifiers & EventModifiers.Control) != 0;

    public bool Alt => (Modifiers & EventModifiers.Alt) != 0;

    public bool Command => (Modifiers & EventModifiers.Command) != 0;

    public static InputEvent Key(KeyCode key, char character = '\0', EventModifiers modifiers = EventModifiers.None) =>
        new() { Type = InputEventType.KeyDown, KeyCode = key, Character = character, Modifiers = modifiers };

    /// <summary>A key press that types a character (the key code is none).</summary>
    public static InputEvent Typed(char character) => Key(KeyCode.None, character);

    public static InputEvent CommandEvent(InputEventType type, string name) => new() { Type = type, CommandName = name };

    public void CopyTo(InputEvent target)
    {
        target.Type = Type;
        target.KeyCode = KeyCode;
        target.Character = Character;
        target.Modifiers = Modifiers;
        target.CommandName = CommandName;
    }
}
