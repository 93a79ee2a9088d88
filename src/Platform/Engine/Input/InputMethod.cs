using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Engine.Input;

/// <summary>
/// Input-method composition of the current world: the string being composed (set by a test or the player, "" when
/// none), the mode a text field asks for, and where it places the composition cursor. Main thread only.
/// </summary>
public static class InputMethod
{
    private static readonly ConditionalWeakTable<EngineWorld, State> States = new();

    public static string CompositionString
    {
        get => Current().Composition;
        set => Current().Composition = value ?? string.Empty;
    }

    public static InputMethodMode Mode
    {
        get => Current().Mode;
        set => Current().Mode = value;
    }

    public static Vector2 CompositionCursorPosition
    {
        get => Current().Cursor;
        set => Current().Cursor = value;
    }

    private static State Current() => States.GetOrCreateValue(EngineWorld.RequireCurrent());

    private sealed class State
    {
        public string Composition { get; set; } = string.Empty;

        public InputMethodMode Mode { get; set; }

        public Vector2 Cursor { get; set; }
    }
}
