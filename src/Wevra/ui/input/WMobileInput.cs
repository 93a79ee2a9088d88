/*
 * Opens the platform's touch keyboard and polls it in OnLateFrame until it is done. OpenKeyboard
 * stores the keyboard in _touchScreenKeyboard; the late frame then trims its text, reports a new
 * length through OnValueChanged and lets go of the keyboard once its status is Done. While no
 * keyboard is held, the frame step returns at once.
 */
using Platform.Engine;
using Platform.Engine.Input;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

/// <summary>Drives a touch keyboard without a text field, reporting its text as it changes length.</summary>
public class WMobileInput : EngineComponent
{
    public class ValueChangedEvent : UIEvent<string>
    {
    }

    public class SubmitEvent : UIEvent<string>
    {
    }

    public TouchKeyboardType KeyboardType = TouchKeyboardType.Default;
    public bool AutoCorrect = true;
    public bool MultiLine;
    public bool PasswordInput;
    /// <summary>
    /// A negative limit means none, while 0 cuts the text to empty.
    /// </summary>
    public int CharacterLimit = -1;
    public ValueChangedEvent? OnValueChanged;
    public SubmitEvent? OnEndEdit;

    private TouchKeyboard? _touchScreenKeyboard;
    private string _previousInput = string.Empty;

    public TouchKeyboard? ActiveKeyboard => _touchScreenKeyboard;

    public void OpenKeyboard() => OpenKeyboard(string.Empty);

    public bool OpenKeyboard(string initialText)
    {
        if (!TouchKeyboard.IsSupported || IsKeyboardActive())
        {
            return false;
        }

        _touchScreenKeyboard = TouchKeyboard.Open(initialText, KeyboardType, AutoCorrect, MultiLine, PasswordInput);
        // Starts from empty rather than from initialText, so a non-empty initial text is reported
        // on the next late frame.
        _previousInput = string.Empty;
        return true;
    }

    public bool IsKeyboardActive() => _touchScreenKeyboard is { Active: true };

    protected override void OnLateFrame()
    {
        var keyboard = _touchScreenKeyboard;
        if (keyboard is null)
        {
            return;
        }

        // Trimming comes before the length test, so with a limit of 5 an eight-character text is
        // reported as its first five.
        if (CharacterLimit >= 0 && keyboard.Text.Length > CharacterLimit)
        {
            keyboard.SetText(keyboard.Text[..CharacterLimit]);
        }

        if (keyboard.Text.Length != _previousInput.Length)
        {
            OnValueChanged?.Invoke(keyboard.Text);
            _previousInput = keyboard.Text;
        }

        if (keyboard.Status == TouchKeyboardStatus.Done)
        {
            keyboard.Active = false;
            _touchScreenKeyboard = null;
        }
    }
}
