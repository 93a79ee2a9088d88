/*
 * Handles mouse and touch on the field: placing the caret, selecting by double click or drag, and
 * scrolling by wheel or scrollbar. A press sets the anchor and a drag moves only the select
 * position; once the pointer leaves the viewport, MouseDragOutsideRect keeps extending the
 * selection until the drag ends or the pointer returns. Wheel and scrollbar both move the text
 * through AdjustTextPositionRelativeToViewport, while m_IsUpdatingScrollbarValues stops the
 * field's own writes to the bar from coming back as user input.
 */
using System.Collections;
using Platform.Engine.Input;
using Platform.Engine.UI;
using Platform.Text;

namespace Wevra.GameEngine.UI;

public partial class WInputField
{
    /// <summary>
    /// Also guards a plain press. An existing touch keyboard rules out mouse selection altogether.
    /// </summary>
    private bool MayDrag(UIPointerEvent eventData) =>
        IsActive() && IsInteractable() && eventData.Button == PointerButton.Left && m_TextComponent is not null && m_Keyboard is null;

    public override void OnPointerDown(UIPointerEvent eventData)
    {
        if (!MayDrag(eventData))
        {
            return;
        }

        UIEventSystem.Current?.SetSelectedObject(Owner, eventData);
        // Read before the base call and the later activation, so the press that brings focus can
        // be told from one inside an already focused field.
        var hadFocus = m_AllowInput;
        base.OnPointerDown(eventData);
        // On touch platforms the press only asks for activation, which opens the keyboard; no
        // caret is placed.
        if (TouchKeyboardPlatform && m_Keyboard is not { Active: true })
        {
            OnSelect(eventData);
            return;
        }

        var shift = KeyInput.GetKey(KeyCode.LeftShift) || KeyInput.GetKey(KeyCode.RightShift);
        var now = UnscaledTime;
        // With a delay of 0.5 and a last press at 10.0, a press at 10.3 is a double click and one
        // at 10.5 is not. The time is stored on each press, so a quick third press counts as
        // double again.
        var doubleClick = now < m_ClickStartTime + m_DoubleClickDelay;
        m_ClickStartTime = now;
        // When focusing selects all the text, the focusing press must not place a caret. Later
        // presses do.
        if (hadFocus || !m_OnFocusSelectAll)
        {
            if (StringIndexAt(eventData) is { } index)
            {
                if (shift)
                {
                    stringSelectPositionInternal = index;
                }
                else
                {
                    stringPositionInternal = stringSelectPositionInternal = index;
                }
            }

            if (doubleClick)
            {
                SelectWordAt(eventData);
            }
            else
            {
                CaretsFromStrings();
            }
        }

        UpdateLabel();
    }

    // The string index before or after the character nearest the pointer, by the side it was hit on; none off the text.
    private int? StringIndexAt(UIPointerEvent eventData)
    {
        var hit = m_TextComponent!.FindNearestCharacter(eventData.Position, EventCamera(), out var side);
        if (hit < 0 || side == CaretSide.None)
        {
            return null;
        }

        // Index is the character's place in the source string. For a character at 7, a hit on its
        // left half gives 7 and on its right half 8.
        return m_TextComponent.TextInfo.CharacterInfo[hit].Index + (side == CaretSide.Right ? 1 : 0);
    }

    private void SelectWordAt(UIPointerEvent eventData)
    {
        var info = m_TextComponent!.TextInfo;
        var word = m_TextComponent.FindIntersectingWord(eventData.Position, EventCamera());
        if (word >= 0)
        {
            caretPositionInternal = info.WordInfo[word].FirstCharacterIndex;
            // LastCharacterIndex is inclusive while the selection end is exclusive, hence the + 1.
            caretSelectPositionInternal = info.WordInfo[word].LastCharacterIndex + 1;
            StringsFromCarets();
            // A word at the very end puts the caret past the last rendered character, where no
            // character can supply a string index, so the text length is used.
            if (caretSelectPositionInternal >= RenderedCount)
            {
                stringSelectPositionInternal = m_Text.Length;
            }

            return;
        }

        // With no word under the pointer, one character of the string is selected instead: a press
        // at 4 selects 4 to 5.
        caretPositionInternal = GetCaretPositionFromStringIndex(stringPositionInternal);
        stringSelectPositionInternal += 1;
        caretSelectPositionInternal = GetCaretPositionFromStringIndex(stringSelectPositionInternal);
    }

    public virtual void OnPointerClick(UIPointerEvent eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            ActivateInputField();
        }
    }

    public virtual void OnBeginDrag(UIPointerEvent eventData)
    {
        if (MayDrag(eventData))
        {
            m_UpdateDrag = true;
        }
    }

    public virtual void OnPointerDrag(UIPointerEvent eventData)
    {
        if (!MayDrag(eventData))
        {
            return;
        }

        if (StringIndexAt(eventData) is { } index)
        {
            // The anchor set by the press is not touched, so the selection runs from there to the
            // pointer. Off the text, the last end is kept.
            stringSelectPositionInternal = index;
            caretSelectPositionInternal = GetCaretPositionFromStringIndex(stringSelectPositionInternal);
        }

        MarkGeometryAsDirty();
        m_DragPositionOutOfBounds = m_TextViewport is not null && !UIGeometry.Contains(m_TextViewport, eventData.Position, EventCamera());
        // The null check allows one scrolling routine at a time, however many drag events arrive
        // outside; the routine clears the field when it ends.
        if (m_DragPositionOutOfBounds && m_DragCoroutine is null)
        {
            m_DragCoroutine = StartRoutine(MouseDragOutsideRect(eventData));
        }
    }

    public virtual void OnEndDrag(UIPointerEvent eventData)
    {
        if (MayDrag(eventData))
        {
            // Stops nothing directly: MouseDragOutsideRect sees the flag at its next loop test,
            // after its current wait.
            m_UpdateDrag = false;
        }
    }

    // Steps count unscaled time, as all UI feedback does, so dragging outside still scrolls at a time scale of 0.
    private IEnumerator MouseDragOutsideRect(UIPointerEvent eventData)
    {
        while (m_UpdateDrag && m_DragPositionOutOfBounds && m_TextViewport is not null)
        {
            if (UIGeometry.ScreenPointToLocalPoint(m_TextViewport, eventData.Position, EventCamera(), out var local))
            {
                var rect = m_TextViewport.Rect;
                // Each step passes shift as true, so it extends the selection. Multi-line fields
                // react only to leaving above or below, single-line fields only to leaving left or
                // right.
                if (multiLine)
                {
                    if (local.Y > rect.YMax)
                    {
                        MoveUp(true, true);
                    }
                    else if (local.Y < rect.YMin)
                    {
                        MoveDown(true, true);
                    }
                }
                else if (local.X < rect.XMin)
                {
                    MoveLeft(true, false);
                }
                else if (local.X > rect.XMax)
                {
                    MoveRight(true, false);
                }
            }

            UpdateLabel();
            var until = UnscaledTime + (multiLine ? kVScrollSpeed : kHScrollSpeed);
            // Waits frame by frame. The small margin keeps a rounding difference from costing one
            // more frame.
            while (UnscaledTime + 1e-6f < until)
            {
                yield return null;
            }
        }

        m_DragCoroutine = null;
    }

    public virtual void OnScroll(UIPointerEvent eventData)
    {
        var layout = Layout;
        if (m_TextComponent is null || m_TextViewport is null || layout is null || m_TextComponent.PreferredHeight < m_TextViewport.Rect.Height)
        {
            return;
        }

        var lines = Math.Max(1, layout.LineCount);
        // Dividing by the line count makes a wheel step cover a similar distance in short and long
        // texts: at 20 lines and sensitivity 1, a delta of -1 adds 0.05. The result stays between
        // 0 and 1, and at least one line is assumed to avoid dividing by zero.
        m_ScrollPosition = Math.Clamp(m_ScrollPosition + m_ScrollSensitivity * (-eventData.ScrollDelta.Y / lines), 0f, 1f);
        AdjustTextPositionRelativeToViewport(m_ScrollPosition);
        m_AllowInput = false;
        if (m_VerticalScrollbar is not null)
        {
            m_IsUpdatingScrollbarValues = true;
            m_VerticalScrollbar.Value = m_ScrollPosition;
        }
    }

    private void OnScrollbarValueChange(float value)
    {
        // A value the field wrote itself arrives here too. The flag marks that one call, which
        // clears it and leaves the text where it is.
        if (m_IsUpdatingScrollbarValues)
        {
            m_IsUpdatingScrollbarValues = false;
            return;
        }

        if (value is < 0f or > 1f)
        {
            return;
        }

        AdjustTextPositionRelativeToViewport(value);
        // Stored so that the next wheel step continues from where the bar was dragged.
        m_ScrollPosition = value;
    }

    private void UpdateScrollbar()
    {
        if (m_VerticalScrollbar is null || m_TextComponent?.RectTransform is not { } textRect || m_TextViewport is null)
        {
            return;
        }

        var viewHeight = m_TextViewport.Rect.Height;
        var preferred = m_TextComponent.PreferredHeight;
        // Has to be raised before the bar is written, since its listener may run during the
        // assignment.
        m_IsUpdatingScrollbarValues = true;
        m_VerticalScrollbar.Size = preferred > 0 ? viewHeight / preferred : 1f;
        var hidden = preferred - viewHeight;
        // The reverse of AdjustTextPositionRelativeToViewport: with a text height of 400 and a
        // view of 100, 300 are hidden, so an offset of 150 gives 0.5. Text that fits has nothing
        // hidden and gives 0.
        var value = hidden > 0 ? textRect.AnchoredPosition.Y / hidden : 0f;
        var before = m_VerticalScrollbar.Value;
        m_VerticalScrollbar.Value = value;
        if (before == m_VerticalScrollbar.Value)
        {
            // No change was heard, so nothing will clear the flag.
            m_IsUpdatingScrollbarValues = false;
        }
    }

    protected void AdjustTextPositionRelativeToViewport(float relativePosition)
    {
        var layout = Layout;
        if (m_TextComponent?.RectTransform is not { } textRect || m_TextViewport is null || layout is null || layout.LineCount == 0)
        {
            return;
        }

        // Scales the hidden height by the position: 0 shows the top and 1 the bottom, so 0.5 of
        // 300 hidden units moves the text up by 150.
        var y = (m_TextComponent.PreferredHeight - m_TextViewport.Rect.Height) * relativePosition;
        textRect.AnchoredPosition = textRect.AnchoredPosition with { Y = y };
        AssignPositioningIfNeeded();
    }
}
