/*
 * Turns keyboard events into edits, caret moves and clipboard actions for the focused field.
 * OnUpdateSelected drains the event queue and hands each key press to KeyPressed, which first
 * tries a switch of editing keys and shortcuts and then treats what is left as typed text.
 * KeyPressed answers Continue or Finish, and on Finish OnUpdateSelected deactivates the field.
 */
using Platform.Engine.Input;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

public partial class WInputField
{
    public virtual void OnUpdateSelected(UIEventData eventData)
    {
        if (!isFocused)
        {
            return;
        }

        var consumed = false;
        while (InputEventQueue.PopEvent(m_ProcessingEvent))
        {
            if (m_ProcessingEvent.Type == InputEventType.KeyDown)
            {
                consumed = true;
                if (KeyPressed(m_ProcessingEvent) == EditState.Finish)
                {
                    DeactivateInputField();
                    // Leaving the loop here keeps later events in the queue, so keys pressed after
                    // the closing one do not reach this field in the same pass.
                    break;
                }
            }
            else if (m_ProcessingEvent.Type is InputEventType.ValidateCommand or InputEventType.ExecuteCommand
                && m_ProcessingEvent.CommandName == "SelectAll")
            {
                SelectAll();
                consumed = true;
            }
        }

        if (consumed)
        {
            UpdateLabel();
        }
    }

    /// <summary>
    /// The returned state is dropped, so Return or Escape sent this way does not deactivate the
    /// field, though Escape still sets m_WasCanceled.
    /// </summary>
    public void ProcessEvent(InputEvent e) => KeyPressed(e);

    protected EditState KeyPressed(InputEvent evt)
    {
        // The stand-in device is no Mac, so Control is the command key.
        var ctrl = evt.Control;
        var shift = evt.Shift;
        // The letter shortcuts need Control alone: Ctrl+Shift+C matches no case and goes on to the
        // character handling below the switch.
        var ctrlOnly = ctrl && !evt.Alt && !shift;
        switch (evt.KeyCode)
        {
            case KeyCode.Backspace:
                Backspace();
                return EditState.Continue;
            case KeyCode.Delete:
                ForwardSpace();
                return EditState.Continue;
            case KeyCode.Home:
                MoveToStartOfLine(shift, ctrl);
                return EditState.Continue;
            case KeyCode.End:
                MoveToEndOfLine(shift, ctrl);
                return EditState.Continue;
            case KeyCode.A when ctrlOnly:
                SelectAll();
                return EditState.Continue;
            case KeyCode.C when ctrlOnly:
                // A password field puts an empty string on the clipboard, so its text cannot be
                // read back by pasting elsewhere.
                clipboard = m_InputType != InputType.Password ? GetSelectedString() : string.Empty;
                return EditState.Continue;
            case KeyCode.V when ctrlOnly:
                Append(clipboard);
                return EditState.Continue;
            case KeyCode.X when ctrlOnly:
                clipboard = m_InputType != InputType.Password ? GetSelectedString() : string.Empty;
                Delete();
                SendOnValueChangedAndUpdateLabel();
                return EditState.Continue;
            case KeyCode.LeftArrow:
                MoveLeft(shift, ctrl);
                return EditState.Continue;
            case KeyCode.RightArrow:
                MoveRight(shift, ctrl);
                return EditState.Continue;
            case KeyCode.UpArrow:
                MoveUp(shift, true);
                return EditState.Continue;
            case KeyCode.DownArrow:
                MoveDown(shift, true);
                return EditState.Continue;
            case KeyCode.PageUp:
                MovePageUp(shift, true);
                return EditState.Continue;
            case KeyCode.PageDown:
                MovePageDown(shift, true);
                return EditState.Continue;
            // With MultiLineNewline the guard fails, so the key leaves the switch and its
            // character is added as a line break.
            case KeyCode.Return or KeyCode.KeypadEnter when m_LineType != LineType.MultiLineNewline:
                return EditState.Finish;
            case KeyCode.Escape:
                // Has to be set before Finish is returned: DeactivateInputField reads it to skip
                // the submit event and, with m_ResetOnDeActivation, to restore the earlier text.
                m_WasCanceled = true;
                return EditState.Finish;
        }

        var c = evt.Character;
        if (!multiLine && c is '\t' or '\r' or '\n')
        {
            return EditState.Continue;
        }

        // Carriage return and character 3 both become '\n' before validation, so the text gets one
        // kind of line break from typing.
        if (c is '\r' or (char)3)
        {
            c = '\n';
        }

        // Keys that type nothing (a lone Shift) carry a zero character, which is no text.
        if (c != '\0' && IsValidChar(c))
        {
            Append(c);
        }

        // An event without a character can still change text being composed, so the label is
        // redrawn although nothing was appended.
        if (c == '\0' && Composition.Length > 0)
        {
            UpdateLabel();
        }

        return EditState.Continue;
    }
}
