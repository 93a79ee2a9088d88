using System.Collections;
using System.Numerics;
using Platform.Engine.Input;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Platform.Text;

namespace Wevra.GameEngine.UI;

public partial class WInputField
{
    protected UIMesh mesh => m_Mesh ??= new UIMesh();

    /// <summary>The caret's rectangle (none before the first enabling while playing).</summary>
    public UIRectangle? CaretRectangle => caretRectTrans;

    /// <summary>The caret and selection mesh last handed to the caret's renderer.</summary>
    public UIMesh? CaretMesh => m_CachedInputRenderer?.Mesh;

    public bool IsCaretVisible => m_CaretVisible;

    private void MarkGeometryAsDirty()
    {
        if (IsAlive)
        {
            CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        }
    }

    public virtual void Rebuild(CanvasUpdate update)
    {
        if (update == CanvasUpdate.LatePreRender)
        {
            UpdateGeometry();
        }
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    private void SetCaretVisible()
    {
        if (!m_AllowInput)
        {
            return;
        }

        m_CaretVisible = true;
        m_BlinkStartTime = UnscaledTime;
        SetCaretActive();
    }

    private void SetCaretActive()
    {
        if (!m_AllowInput)
        {
            return;
        }

        if (m_CaretBlinkRate > 0f)
        {
            if (m_BlinkCoroutine is null || m_BlinkCoroutine.IsDone)
            {
                m_BlinkCoroutine = StartRoutine(CaretBlink());
            }
        }
        else
        {
            m_CaretVisible = true;
        }
    }

    private IEnumerator CaretBlink()
    {
        m_CaretVisible = true;
        yield return null;
        while (true)
        {
            if (m_CaretBlinkRate <= 0f)
            {
                m_BlinkCoroutine = null;
                yield break;
            }

            var period = 1f / m_CaretBlinkRate;
            var visible = (UnscaledTime - m_BlinkStartTime) % period < period / 2;
            if (m_CaretVisible != visible)
            {
                m_CaretVisible = visible;
                if (!hasSelection)
                {
                    MarkGeometryAsDirty();
                }
            }

            yield return null;
        }
    }

    private void UpdateGeometry()
    {
        if ((MobilePlatform && !m_HideMobileInput) || m_CachedInputRenderer is null)
        {
            return;
        }

        OnFillVBO(mesh);
        m_CachedInputRenderer.Mesh = mesh;
    }

    private void OnFillVBO(UIMesh vbo)
    {
        var helper = new UIVertexHelper();
        if (!isFocused && m_ResetOnDeActivation)
        {
            helper.FillMesh(vbo);
            return;
        }

        if (isStringPositionDirty)
        {
            stringPositionInternal = GetStringIndexFromCaretPosition(m_CaretPosition);
            stringSelectPositionInternal = GetStringIndexFromCaretPosition(m_CaretSelectPosition);
            isStringPositionDirty = false;
        }

        if (!hasSelection)
        {
            GenerateCaret(helper);
            SendEndTextSelection();
        }
        else
        {
            GenerateHightlight(helper);
            m_OnTextSelection.Invoke(m_Text, stringPositionInternal, stringSelectPositionInternal);
            m_isSelected = true;
        }

        helper.FillMesh(vbo);
    }

    private void GenerateCaret(UIVertexHelper helper)
    {
        var layout = Layout;
        if (!m_CaretVisible || layout is null || layout.CharacterCount == 0)
        {
            return;
        }

        m_CursorVerts ??= new UIVertex[4];
        caretPositionInternal = GetCaretPositionFromStringIndex(stringPositionInternal);
        var caret = caretPositionInternal;
        TextCharacterInfo character;
        Vector2 start;
        if (caret < layout.CharacterCount)
        {
            character = layout.CharacterInfo[caret];
            start = new Vector2(character.OriginX, character.Descender);
        }
        else
        {
            character = layout.CharacterInfo[layout.CharacterCount - 1];
            start = new Vector2(character.AdvanceX, character.Descender);
        }

        var height = character.Ascender - character.Descender;
        if ((isFocused && start != m_LastPosition) || m_forceRectTransformAdjustment)
        {
            AdjustRectTransformRelativeToViewport(start, height, character.IsVisible);
        }

        m_LastPosition = start;
        var top = start.Y + height;
        var bottom = top - height;
        var color = Rgba32.From(caretColor);
        m_CursorVerts[0] = new UIVertex(new Vector3(start.X, bottom, 0), color, Vector2.Zero);
        m_CursorVerts[1] = new UIVertex(new Vector3(start.X, top, 0), color, Vector2.Zero);
        m_CursorVerts[2] = new UIVertex(new Vector3(start.X + m_CaretWidth, top, 0), color, Vector2.Zero);
        m_CursorVerts[3] = new UIVertex(new Vector3(start.X + m_CaretWidth, bottom, 0), color, Vector2.Zero);
        helper.AddUIVertexQuad(m_CursorVerts);
        InputMethod.CompositionCursorPosition = new Vector2(start.X, World.Screen.Height - start.Y);
    }

    private void GenerateHightlight(UIVertexHelper helper)
    {
        var layout = Layout!;
        CaretsFromStrings();
        var focus = caretSelectPositionInternal;
        if (layout.CharacterCount == 0)
        {
            return;
        }

        if (focus < layout.CharacterCount)
        {
            var c = layout.CharacterInfo[focus];
            AdjustRectTransformRelativeToViewport(new Vector2(c.OriginX, c.Descender), c.Ascender - c.Descender, true);
        }
        else
        {
            var c = layout.CharacterInfo[focus - 1];
            AdjustRectTransformRelativeToViewport(new Vector2(c.AdvanceX, c.Descender), c.Ascender - c.Descender, true);
        }

        var startChar = Math.Max(0, Math.Min(caretPositionInternal, caretSelectPositionInternal));
        var endChar = Math.Min(layout.CharacterCount, Math.Max(caretPositionInternal, caretSelectPositionInternal)) - 1;
        var line = layout.CharacterInfo[startChar].LineNumber;
        var lineEnd = layout.LineInfo[line].LastCharacterIndex;
        var color = Rgba32.From(m_SelectionColor);
        var segmentStart = startChar;
        for (var i = startChar; i <= endChar && i < layout.CharacterCount; i++)
        {
            if (i != endChar && i != lineEnd)
            {
                continue;
            }

            var first = layout.CharacterInfo[segmentStart];
            var current = layout.CharacterInfo[i];
            var right = current.Character == '\n' && i > 0 && layout.CharacterInfo[i - 1].Character == '\r'
                ? layout.CharacterInfo[i - 1].AdvanceX
                : current.AdvanceX;
            var lineInfo = layout.LineInfo[line];
            var start = helper.CurrentVertCount;
            helper.AddVert(new Vector3(first.OriginX, lineInfo.Descender, 0), color, Vector2.Zero);
            helper.AddVert(new Vector3(right, lineInfo.Descender, 0), color, Vector2.Zero);
            helper.AddVert(new Vector3(right, lineInfo.Ascender, 0), color, Vector2.Zero);
            helper.AddVert(new Vector3(first.OriginX, lineInfo.Ascender, 0), color, Vector2.Zero);
            helper.AddTriangle(start, start + 1, start + 2);
            helper.AddTriangle(start + 2, start + 3, start);
            segmentStart = i + 1;
            if (line + 1 < layout.LineCount)
            {
                line++;
                lineEnd = layout.LineInfo[line].LastCharacterIndex;
            }
        }

        m_IsScrollbarUpdateRequired = true;
    }

    private void AdjustRectTransformRelativeToViewport(Vector2 start, float height, bool visible)
    {
        if (m_TextViewport is null || m_TextComponent?.RectTransform is not { } textRect)
        {
            return;
        }

        var view = m_TextViewport.Rect;
        var margin = m_TextComponent.Margin;
        var right = view.XMax - (start.X + textRect.AnchoredPosition.X + margin.Z + m_CaretWidth);
        if (right < 0 && (!multiLine || visible))
        {
            MoveText(textRect, new Vector2(right, 0));
        }

        var left = start.X + textRect.AnchoredPosition.X - margin.X - view.XMin;
        if (left < 0)
        {
            MoveText(textRect, new Vector2(-left, 0));
        }

        if (multiLine)
        {
            var top = view.YMax - (start.Y + textRect.AnchoredPosition.Y + height);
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

        if (m_isLastKeyBackspace && Layout is { CharacterCount: > 0 } layout)
        {
            var ax = textRect.AnchoredPosition.X;
            var first = ax + layout.CharacterInfo[0].OriginX - margin.X;
            var last = ax + layout.CharacterInfo[^1].OriginX + margin.Z;
            if (start.X + ax <= view.XMin + 0.0001f && first < view.XMin)
            {
                MoveText(textRect, new Vector2(Math.Min((view.XMax - view.XMin) / 2, view.XMin - first), 0));
            }
            else if (first < view.XMin && last < view.XMax)
            {
                MoveText(textRect, new Vector2(Math.Min(view.XMax - last, view.XMin - first), 0));
            }

            m_isLastKeyBackspace = false;
        }

        m_forceRectTransformAdjustment = false;
    }

    private void MoveText(UIRectangle textRect, Vector2 by)
    {
        textRect.AnchoredPosition += by;
        AssignPositioningIfNeeded();
    }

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

    private void ON_TEXT_CHANGED(object obj)
    {
        if (ReferenceEquals(obj, m_TextComponent) && World.App.IsPlaying)
        {
            CaretsFromStrings();
        }
    }
}
