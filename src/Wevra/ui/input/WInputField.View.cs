/*
 * Scrolls the text inside its viewport by moving the text rectangle, so that the caret at the
 * given start point stays in sight. Each correction reads the position left by the one before, so
 * their order matters and the later one wins when both cannot be met. The caret rectangle is moved
 * along after each step, because caret and selection have to line up with the text.
 */
using System.Numerics;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

public partial class WInputField
{
    private void AdjustRectTransformRelativeToViewport(Vector2 start, float height, bool visible)
    {
        if (m_TextViewport is null || m_TextComponent?.RectTransform is not { } textRect)
        {
            return;
        }

        var view = m_TextViewport.Rect;
        var margin = m_TextComponent.Margin;
        // Negative by the amount the caret sticks out: with XMax 100, start.X 110, width 1 and no
        // offset or margin, it is -11 and the text moves 11 to the left.
        var right = view.XMax - (start.X + textRect.AnchoredPosition.X + margin.Z + m_CaretWidth);
        if (right < 0 && (!multiLine || visible))
        {
            MoveText(textRect, new Vector2(right, 0));
        }

        // Computed after the move above, so in a very narrow viewport the left edge takes
        // precedence.
        var left = start.X + textRect.AnchoredPosition.X - margin.X - view.XMin;
        if (left < 0)
        {
            MoveText(textRect, new Vector2(-left, 0));
        }

        if (multiLine)
        {
            var top = view.YMax - (start.Y + textRect.AnchoredPosition.Y + height);
            // The small tolerance keeps rounding noise from causing a move and a scrollbar update.
            if (top < -0.0001f)
            {
                MoveText(textRect, new Vector2(0, top));
                m_IsScrollbarUpdateRequired = true;
            }

            var bottom = start.Y + textRect.AnchoredPosition.Y - view.YMin;
            if (bottom < 0)
            {
                MoveText(textRect, new Vector2(0, -bottom));
                m_IsScrollbarUpdateRequired = true;
            }
        }

        // Deleting can leave text hidden on the left while there is room to show it, so it is
        // pulled back to the right once per backspace.
        if (m_isLastKeyBackspace && Layout is { CharacterCount: > 0 } layout)
        {
            var ax = textRect.AnchoredPosition.X;
            var first = ax + layout.CharacterInfo[0].OriginX - margin.X;
            var last = ax + layout.CharacterInfo[^1].OriginX + margin.Z;
            if (start.X + ax <= view.XMin + 0.0001f && first < view.XMin)
            {
                // The caret is at the left edge: reveal what is hidden, but at most half a
                // viewport. With a width of 200, 30 hidden moves 30 and 150 hidden moves 100.
                MoveText(textRect, new Vector2(Math.Min((view.XMax - view.XMin) / 2, view.XMin - first), 0));
            }
            else if (first < view.XMin && last < view.XMax)
            {
                // There is free space after the text: move by the smaller of that gap and the
                // hidden part, so neither end overshoots.
                MoveText(textRect, new Vector2(Math.Min(view.XMax - last, view.XMin - first), 0));
            }

            m_isLastKeyBackspace = false;
        }

        // The early return above leaves this set, so a request made without a viewport or text
        // component stays pending.
        m_forceRectTransformAdjustment = false;
    }

    private void MoveText(UIRectangle textRect, Vector2 by)
    {
        textRect.AnchoredPosition += by;
        AssignPositioningIfNeeded();
    }

    /// <summary>
    /// Copies the text rectangle's placement to the caret rectangle, writing only when something
    /// differs. Does nothing until both rectangles exist.
    /// </summary>
    private void AssignPositioningIfNeeded()
    {
        if (m_TextComponent?.RectTransform is not { } text || caretRectTrans is null)
        {
            return;
        }

        if (caretRectTrans.LocalPosition != text.LocalPosition || caretRectTrans.LocalRotation != text.LocalRotation
            || caretRectTrans.LocalScale != text.LocalScale || caretRectTrans.AnchorMin != text.AnchorMin
            || caretRectTrans.AnchorMax != text.AnchorMax || caretRectTrans.AnchoredPosition != text.AnchoredPosition
            || caretRectTrans.SizeDelta != text.SizeDelta || caretRectTrans.Pivot != text.Pivot)
        {
            caretRectTrans.LocalRotation = text.LocalRotation;
            caretRectTrans.LocalScale = text.LocalScale;
            caretRectTrans.AnchorMin = text.AnchorMin;
            caretRectTrans.AnchorMax = text.AnchorMax;
            caretRectTrans.AnchoredPosition = text.AnchoredPosition;
            caretRectTrans.SizeDelta = text.SizeDelta;
            caretRectTrans.Pivot = text.Pivot;
        }
    }
}
