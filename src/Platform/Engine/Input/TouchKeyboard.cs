using System.Runtime.CompilerServices;

namespace Platform.Engine.Input;

/// <summary>
/// The device's touch keyboard. Where it is supported (a test switches <see cref="IsSupported"/> on) <see cref="Open"/>
/// shows one with a text and options; a test then plays the user: it sets <see cref="Text"/>, hides it, or sets its
/// <see cref="Status"/>. Every keyboard opened in the world is kept in <see cref="Opened"/>. Main thread only.
/// </summary>
public sealed class TouchKeyboard
{
    private static readonly ConditionalWeakTable<EngineWorld, Settings> States = new();
    private string _text;

    private TouchKeyboard(string text, TouchKeyboardType type, bool autocorrection, bool multiline, bool secure)
    {
        _text = text;
        Type = type;
        Autocorrection = autocorrection;
        Multiline = multiline;
        Secure = secure;
    }

    public static bool IsSupported
    {
        get => Current().Supported;
        set => Current().Supported = value;
    }

    /// <summary>Whether the input line above the keyboard is hidden.</summary>
    public static bool HideInput
    {
        get => Current().HideInput;
        set => Current().HideInput = value;
    }

    public static IReadOnlyList<TouchKeyboard> Opened => Current().Opened;

    public TouchKeyboardType Type { get; }

    public bool Autocorrection { get; }

    public bool Multiline { get; }

    public bool Secure { get; }

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    /// <summary>Whether it is shown; the user or the program can hide it.</summary>
    public bool Active { get; set; } = true;

    public TouchKeyboardStatus Status { get; set; } = TouchKeyboardStatus.Visible;

    /// <summary>How many times the program wrote its text.</summary>
    public int TextWrites { get; private set; }

    public static TouchKeyboard Open(string text, TouchKeyboardType type = TouchKeyboardType.Default, bool autocorrection = true,
        bool multiline = false, bool secure = false)
    {
        var keyboard = new TouchKeyboard(text ?? string.Empty, type, autocorrection, multiline, secure);
        Current().Opened.Add(keyboard);
        return keyboard;
    }

    /// <summary>The program's write of the text (counted, unlike a test's edit through <see cref="Text"/>).</summary>
    public void SetText(string text)
    {
        Text = text;
        TextWrites++;
    }

    private static Settings Current() => States.GetOrCreateValue(EngineWorld.RequireCurrent());

    private sealed class Settings
    {
        public bool Supported { get; set; }

        public bool HideInput { get; set; }

        public List<TouchKeyboard> Opened { get; } = new();
    }
}
