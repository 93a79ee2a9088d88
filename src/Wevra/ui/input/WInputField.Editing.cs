/*
 * Changes m_Text and shows the result in the text component. Typed characters pass through Append,
 * which validates them, to Insert, which first removes a selection and then applies the character
 * limit; Backspace and ForwardSpace cut a single character or leave a selection to Delete. String
 * positions index m_Text and caret positions count rendered characters, so the editing methods
 * choose which pair leads and derive the other from it. Insert raises the change event without
 * refreshing the label, whereas the deleting keys do both.
 */
using Platform.Engine.Input;
using Platform.Text;

namespace Wevra.GameEngine.UI;

public partial class WInputField
{
    public void ForceLabelUpdate() => UpdateLabel();

    protected void UpdateLabel()
    {
        if (m_TextComponent?.FontAsset is null)
        {
            return;
        }

        // The pending composition is spliced in for display and m_Text stays untouched: "abc" with
        // position 1 and composition "x" shows "axbc". The position is clamped because it can lie
        // past the text while composing.
        var fullText = Composition.Length > 0
            ? m_Text[..Math.Min(m_StringPosition, m_Text.Length)] + Composition + m_Text[Math.Min(m_StringPosition, m_Text.Length)..]
            : m_Text;
        // One mask character per text character keeps the positions valid for the hidden text.
        var shown = m_InputType == InputType.Password ? new string(m_AsteriskChar, fullText.Length) : fullText;
        if (m_Placeholder is not null)
        {
            m_Placeholder.Enabled = fullText.Length == 0;
        }

        if (fullText.Length > 0)
        {
            SetCaretVisible();
        }

        // The added character gives the layout something to measure even for empty text;
        // GenerateCaret draws nothing when the character count is 0.
        m_TextComponent.text = shown + ZeroWidthSpace;
        MarkGeometryAsDirty();
        m_IsScrollbarUpdateRequired = true;
    }

    protected virtual void SetGlobalPointSize(float pointSize)
    {
        // The placeholder may be another kind of graphic, which has no font size to set.
        if (m_Placeholder is SdfText placeholderText)
        {
            placeholderText.FontSize = pointSize;
        }

        if (m_TextComponent is not null)
        {
            m_TextComponent.FontSize = pointSize;
        }
    }

    protected virtual void SetGlobalFontAsset(TextFontAsset? font)
    {
        if (m_Placeholder is SdfText placeholderText)
        {
            placeholderText.FontAsset = font;
        }

        if (m_TextComponent is not null)
        {
            m_TextComponent.FontAsset = font;
        }
    }

    private void EnforceContentType()
    {
        (InputType input, TouchKeyboardType keyboard, CharacterValidation validation)? preset = m_ContentType switch
        {
            ContentType.Standard => (InputType.Standard, TouchKeyboardType.Default, CharacterValidation.None),
            ContentType.Autocorrected => (InputType.AutoCorrect, TouchKeyboardType.Default, CharacterValidation.None),
            ContentType.IntegerNumber => (InputType.Standard, TouchKeyboardType.NumberPad, CharacterValidation.Integer),
            ContentType.DecimalNumber => (InputType.Standard, TouchKeyboardType.NumbersAndPunctuation, CharacterValidation.Decimal),
            ContentType.Alphanumeric => (InputType.Standard, TouchKeyboardType.ASCIICapable, CharacterValidation.Alphanumeric),
            ContentType.Name => (InputType.Standard, TouchKeyboardType.Default, CharacterValidation.Name),
            ContentType.EmailAddress => (InputType.Standard, TouchKeyboardType.EmailAddress, CharacterValidation.EmailAddress),
            ContentType.Password => (InputType.Password, TouchKeyboardType.Default, CharacterValidation.None),
            ContentType.Pin => (InputType.Password, TouchKeyboardType.NumberPad, CharacterValidation.Digit),
            _ => null,
        };
        // A content type without a preset leaves the current input, keyboard, validation and line
        // settings alone.
        if (preset is not { } p)
        {
            return;
        }

        m_InputType = p.input;
        m_KeyboardType = p.keyboard;
        m_CharacterValidation = p.validation;
        // Standard and Autocorrected keep the chosen line type; the other presets force a single
        // line without wrapping.
        if (m_ContentType is not (ContentType.Standard or ContentType.Autocorrected))
        {
            m_LineType = LineType.SingleLine;
            if (m_TextComponent is not null)
            {
                m_TextComponent.EnableWordWrapping = false;
            }
        }
    }

    protected bool IsValidChar(char c)
    {
        if (c is '\t' or '\n')
        {
            return true;
        }

        // Code 127 is the delete control character, which must not end up in the text.
        if (c == (char)127)
        {
            return false;
        }

        return !(m_FilterRichTextTags && richTextTagCharacters.Contains(c));
    }

    public virtual void Append(string input)
    {
        if (m_ReadOnly || TouchKeyboardPlatform)
        {
            return;
        }

        foreach (var c in input)
        {
            // Control characters other than tab, carriage return and line feed are skipped; the
            // rest are validated one by one, as if typed.
            if (c >= ' ' || c is '\t' or '\r' or '\n')
            {
                Append(c);
            }
        }
    }

    public virtual void Append(char input)
    {
        if (m_ReadOnly || TouchKeyboardPlatform)
        {
            return;
        }

        // A validation callback takes precedence over the built-in rules. It may replace the
        // character, or refuse it by returning '\0'.
        if (m_OnValidateInput is not null)
        {
            input = m_OnValidateInput(m_Text, stringPositionInternal, input);
        }
        else if (m_CharacterValidation == CharacterValidation.CustomValidator)
        {
            // In this mode Insert is not called: the result of Validate just decides whether a
            // change is reported.
            if (Validate(m_Text, stringPositionInternal, input) != '\0')
            {
                SendOnValueChangedAndUpdateLabel();
            }

            return;
        }
        else if (m_CharacterValidation != CharacterValidation.None)
        {
            input = Validate(m_Text, stringPositionInternal, input);
        }

        if (input != '\0')
        {
            Insert(input);
        }
    }

    private void Insert(char c)
    {
        if (m_ReadOnly)
        {
            return;
        }

        // The selection goes before the limit is checked, so typing over it works in a full field:
        // with limit 5 and 2 of 5 characters selected, 3 remain and the new one fits.
        Delete();
        if (m_CharacterLimit > 0 && m_Text.Length >= m_CharacterLimit)
        {
            return;
        }

        m_Text = m_Text.Insert(Math.Min(m_StringPosition, m_Text.Length), c.ToString());
        // Both ends move behind the new character, which leaves no string selection.
        stringPositionInternal = stringSelectPositionInternal = stringPositionInternal + 1;
        SendOnValueChanged();
    }

    private void Delete()
    {
        if (m_ReadOnly || !hasSelection)
        {
            return;
        }

        // Rich-text editing and a select-all cut by the string positions; otherwise the carets lead.
        var byString = m_isRichTextEditingAllowed || m_isSelectAll;
        if (!byString)
        {
            // Brings the string positions in line with the carets, since the cut below uses string
            // indices.
            StringsFromCarets();
        }

        // A selection may run backwards: in "abcdef", positions 4 and 1 give from 1 and to 4,
        // which leaves "aef".
        var from = Math.Min(stringPositionInternal, stringSelectPositionInternal);
        var to = Math.Max(stringPositionInternal, stringSelectPositionInternal);
        m_Text = m_Text.Remove(from, Math.Min(to, m_Text.Length) - from);
        stringPositionInternal = stringSelectPositionInternal = from;
        if (byString)
        {
            // The flag holds for one deletion; left set, it would make later cuts go by string
            // positions too. The carets are not touched on this path.
            m_isSelectAll = false;
            return;
        }

        var caret = Math.Min(caretPositionInternal, caretSelectPositionInternal);
        caretPositionInternal = caretSelectPositionInternal = caret;
    }

    private void Backspace()
    {
        // While a composition string is pending the input method edits it; the positions then count it too and
        // point past the text.
        if (m_ReadOnly || Composition.Length > 0)
        {
            return;
        }

        if (hasSelection)
        {
            Delete();
        }
        else if (m_isRichTextEditingAllowed)
        {
            // In rich-text editing the step is one character of the raw string, so tags are edited
            // like plain text.
            if (stringPositionInternal == 0)
            {
                return;
            }

            m_Text = m_Text.Remove(stringPositionInternal - 1, 1);
            stringPositionInternal = stringSelectPositionInternal = stringPositionInternal - 1;
            m_isLastKeyBackspace = true;
        }
        else
        {
            if (caretPositionInternal > 0)
            {
                // Looked up before the text changes, because the caret position refers to the
                // characters laid out for the old text.
                var index = GetStringIndexFromCaretPosition(caretPositionInternal - 1);
                m_Text = m_Text.Remove(index, 1);
                caretPositionInternal = caretSelectPositionInternal = caretPositionInternal - 1;
                stringPositionInternal = stringSelectPositionInternal = index;
            }

            m_isLastKeyBackspace = true;
        }

        SendOnValueChangedAndUpdateLabel();
    }

    private void ForwardSpace()
    {
        if (m_ReadOnly)
        {
            return;
        }

        if (hasSelection)
        {
            Delete();
        }
        else if (m_isRichTextEditingAllowed)
        {
            if (stringPositionInternal >= m_Text.Length)
            {
                return;
            }

            m_Text = m_Text.Remove(stringPositionInternal, 1);
        }
        else
        {
            // The last rendered character is the ZeroWidthSpace that UpdateLabel appends; it is
            // not part of m_Text, so there is nothing to delete at or after it.
            if (caretPositionInternal >= RenderedCount - 1)
            {
                return;
            }

            // The cut needs a string index, and the caret leads outside rich-text editing.
            stringPositionInternal = stringSelectPositionInternal = GetStringIndexFromCaretPosition(caretPositionInternal);
            m_Text = m_Text.Remove(stringPositionInternal, 1);
        }

        SendOnValueChangedAndUpdateLabel();
    }

    protected string GetSelectedString()
    {
        if (!hasSelection)
        {
            return string.Empty;
        }

        var start = Math.Min(stringPositionInternal, stringSelectPositionInternal);
        // Clamped because the positions can point past the text while a composition is pending.
        var end = Math.Min(Math.Max(stringPositionInternal, stringSelectPositionInternal), m_Text.Length);
        return m_Text[start..end];
    }

    public void SelectAll()
    {
        // Just the string positions are set below, so this flag tells Delete to cut by them;
        // otherwise it would overwrite them from the carets.
        m_isSelectAll = true;
        stringPositionInternal = m_Text.Length;
        stringSelectPositionInternal = 0;
    }

    private void SendOnValueChanged() => m_OnValueChanged.Invoke(m_Text);

    private void SendOnValueChangedAndUpdateLabel()
    {
        SendOnValueChanged();
        UpdateLabel();
    }
}
