/*
 * Connects the field to the touch keyboard. OpenKeyboard starts it with the current text;
 * PollKeyboard compares its text with m_Text and sends differences through RebuildFromKeyboard,
 * which filters them and writes a corrected text back. A keyboard that is missing, inactive or
 * done leads to Deselect. GetKeyboardHeight stands apart from this exchange: it asks Android for
 * the visible display frame and converts the covered height to canvas units.
 */
using System.Text;
using Platform.Android;
using Platform.Engine.Input;
using Wevra.GameEngine.UI.Extensions;

namespace Wevra.GameEngine.UI;

public partial class WInputField
{
    private void OpenKeyboard()
    {
        TouchKeyboard.HideInput = shouldHideMobileInput;
        // Password input opens with autocorrection off and with an extra flag that the other kinds
        // omit.
        m_Keyboard = m_InputType == InputType.Password
            ? TouchKeyboard.Open(m_Text, m_KeyboardType, false, multiLine, true)
            : TouchKeyboard.Open(m_Text, m_KeyboardType, m_InputType == InputType.AutoCorrect, multiLine);
        MoveTextEnd(false);
        OnKeyboardOpened?.Invoke(this);
    }

    private void CloseKeyboard()
    {
        // The early return keeps OnKeyboardClosed from firing again when the keyboard is already
        // closed.
        if (m_Keyboard is null)
        {
            return;
        }

        m_Keyboard.Active = false;
        m_Keyboard = null;
        OnKeyboardClosed?.Invoke();
    }

    private void PollKeyboard()
    {
        AssignPositioningIfNeeded();
        if (m_Keyboard is null)
        {
            Deselect(null);
            return;
        }

        if (!m_Keyboard.Active)
        {
            if (!m_ReadOnly)
            {
                // The keyboard's last text is taken over before deselecting, as it may have
                // changed since the previous poll.
                text = m_Keyboard.Text;
            }

            if (m_Keyboard.Status == TouchKeyboardStatus.Canceled)
            {
                m_WasCanceled = true;
            }

            Deselect(null);
            return;
        }

        var keyboardText = m_Keyboard.Text;
        if (m_Text != keyboardText)
        {
            if (m_ReadOnly)
            {
                // A read-only field wins over the keyboard, so the typed change is undone there.
                m_Keyboard.SetText(m_Text);
            }
            else if (!RebuildFromKeyboard(keyboardText))
            {
                return;
            }
        }

        // Null is possible here, because handlers of the change event raised during the rebuild
        // may close the keyboard.
        if (m_Keyboard?.Status == TouchKeyboardStatus.Done)
        {
            Deselect(null);
        }
    }

    // False when a line feed ended a submitting multi-line edit (the field has been deselected).
    private bool RebuildFromKeyboard(string keyboardText)
    {
        var built = new StringBuilder();
        foreach (var unit in keyboardText)
        {
            var c = unit is '\r' or (char)3 ? '\n' : unit;
            if (m_OnValidateInput is not null)
            {
                // The validators see the text accepted so far, as if the character were typed at
                // its end.
                c = m_OnValidateInput(built.ToString(), built.Length, c);
            }
            else if (m_CharacterValidation != CharacterValidation.None)
            {
                c = Validate(built.ToString(), built.Length, c);
            }

            // The first line feed submits and drops what follows: "ab" and "cd" separated by a
            // line feed leave "ab".
            if (m_LineType == LineType.MultiLineSubmit && c == '\n')
            {
                m_Text = built.ToString();
                m_Keyboard!.SetText(m_Text);
                Deselect(null);
                return false;
            }

            if (c != '\0' && IsValidChar(c))
            {
                built.Append(c);
            }
        }

        m_Text = built.ToString();
        ProcessText();
        // Without writing back, the keyboard would keep the refused characters and the next poll
        // would start another rebuild.
        if (m_Text != keyboardText)
        {
            m_Keyboard!.SetText(m_Text);
        }

        SendOnValueChangedAndUpdateLabel();
        return true;
    }

    protected void ProcessText()
    {
        if (m_RemoveEmojis)
        {
            m_Text = RemoveEmojis(m_Text);
        }

        if (m_RemoveSymbols)
        {
            m_Text = RemoveSymbols(m_Text);
        }

        // The limit comes after the removals, so that removed emojis and symbols do not use it up.
        if (m_CharacterLimit > 0 && m_Text.Length > m_CharacterLimit)
        {
            m_Text = m_Text[..m_CharacterLimit];
        }

        stringPositionInternal = stringSelectPositionInternal = m_Text.Length;
    }

    public string RemoveEmojis(string text) => WEmojiManager.RemoveEmojis(text) ?? string.Empty;

    public string RemoveSymbols(string text)
    {
        var result = new StringBuilder(text.Length);
        foreach (var code in UnicodeExtensions.ToUnicodeCharacterCodes(text))
        {
            // Drops codes 0x2070 to 0x2FFF unless they are emojis: 0x2211 goes if it is not known
            // as one, 0x3042 stays. Working on whole code points keeps surrogate pairs together.
            if (code is < 0x2070 or >= 0x3000 || WEmojiManager.IsCharacterAnEmoji(code))
            {
                result.Append(UnicodeExtensions.ConvertUTF32IntToString(code));
            }
        }

        return result.ToString();
    }

    /// <summary>The height the touch keyboard covers, in units of the field's root canvas; 0 without an open keyboard.</summary>
    public int GetKeyboardHeight()
    {
        while (true)
        {
            if (m_Keyboard is not { Active: true })
            {
                return 0;
            }

            var screenHeight = World.Screen.Height;
            var rootRect = Owner.GetComponentInParents<Platform.Engine.UI.UICanvas>()?.RootCanvas.Owner.GetComponent<Platform.Engine.UI.UIRectangle>();
            // Without a root rectangle the screen height is used, which makes the scale below 1.
            var rootHeight = rootRect?.GetHeight() ?? screenHeight;
            int visible;
            try
            {
                visible = VisibleFrameHeight();
            }
            catch (Exception e)
            {
                // A failed probe would kill the caller's routine with its keyboard flag still set.
                Log.Error("The keyboard height could not be read from the visible display frame", e);
                return 0;
            }

            if (_firstCall)
            {
                // The first reading after the keyboard opens is stale.
                _firstCall = false;
                // Measures again at once; with the flag now cleared, the loop cannot repeat a
                // second time.
                continue;
            }

            if (visible == 0)
            {
                return 0;
            }

            // A tenth of the screen height is added to the hidden part. Screen 2000, visible 1400
            // and root 1000 give 2000 + 200 - 1400 = 800, divided by the scale 2 makes 400.
            var covered = screenHeight + screenHeight / 10 - visible;
            return (int)(covered / (screenHeight / (double)rootHeight));
        }
    }

    private static int VisibleFrameHeight()
    {
        // The using declarations release the Java handles in reverse order on return, also when a
        // call throws.
        using var player = new JavaClassHandle(AndroidRuntime.PlayerClassName);
        using var activity = player.GetStatic<JavaObjectHandle>("currentActivity");
        using var playerObject = activity.Get<JavaObjectHandle>(AndroidRuntime.PlayerFieldName);
        using var view = playerObject.Call<JavaObjectHandle>("getView");
        using var rectClass = new JavaClassHandle("android.graphics.Rect");
        using var rect = rectClass.NewObject();
        // The call fills the passed rectangle in place, so its height can be read just afterwards.
        view.Call("getWindowVisibleDisplayFrame", rect);
        return rect.Call<int>("height");
    }
}
