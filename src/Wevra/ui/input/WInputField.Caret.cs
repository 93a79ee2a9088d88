/*
 * Draws the caret and the selection highlight and runs the blinking. MarkGeometryAsDirty registers
 * the field for a graphic rebuild; Rebuild then calls UpdateGeometry, which fills one reused mesh
 * with a caret quad or highlight quads and hands it to m_CachedInputRenderer. CaretBlink flips
 * m_CaretVisible over time and asks for a rebuild when the flag changes. String positions index
 * m_Text while caret positions index the laid-out characters, so the two are converted into each
 * other before drawing.
 */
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

    /// <summary>
    /// The mesh is filled at the LatePreRender stage; the other stages pass without effect.
    /// </summary>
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
        // Restarting the phase shows the caret for a full half period after this call, so it does
        // not vanish while the user types.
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
            // A routine that is still running is kept, since two of them would toggle the same
            // flag.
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
                // Clearing the handle lets SetCaretActive start a new routine once the rate is
                // positive again.
                m_BlinkCoroutine = null;
                yield break;
            }

            var period = 1f / m_CaretBlinkRate;
            // The caret shows in the first half of each period: at rate 2 the period is 0.5 s, so
            // 0.6 s after the start (0.1 into the period) it is visible and at 0.8 s (0.3 into it)
            // hidden.
            var visible = (UnscaledTime - m_BlinkStartTime) % period < period / 2;
            if (m_CaretVisible != visible)
            {
                m_CaretVisible = visible;
                // A selection is drawn without a caret, so blinking changes nothing on screen
                // then.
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
            // Filling from an empty helper wipes the caret or highlight of the previous rebuild.
            helper.FillMesh(vbo);
            return;
        }

        // Pending caret moves must reach the string positions first, because GenerateCaret and the
        // selection event below read them.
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
            // Raised on each rebuild that finds a selection, not just when the selection changes,
            // so listeners must cope with repeated values.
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
        // The string position leads here; the caret position is derived from it anew before each
        // drawing.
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
            // Past the last character the caret stands at that character's right edge: with 5
            // characters, caret 5 uses AdvanceX of character 4.
            character = layout.CharacterInfo[layout.CharacterCount - 1];
            start = new Vector2(character.AdvanceX, character.Descender);
        }

        var height = character.Ascender - character.Descender;
        // Scrolling follows a caret that moved in a focused field, or a forced request; otherwise
        // the text stays where it is.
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
        // The view follows this end of the selection, the one that moves, and not the anchor.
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
        // The end is inclusive: carets 2 and 5, in either order, cover characters 2, 3 and 4.
        var endChar = Math.Min(layout.CharacterCount, Math.Max(caretPositionInternal, caretSelectPositionInternal)) - 1;
        var line = layout.CharacterInfo[startChar].LineNumber;
        var lineEnd = layout.LineInfo[line].LastCharacterIndex;
        var color = Rgba32.From(m_SelectionColor);
        var segmentStart = startChar;
        for (var i = startChar; i <= endChar && i < layout.CharacterCount; i++)
        {
            // One quad is emitted per line: characters 3 to 12 with a line ending at 9 give a quad
            // for 3 to 9 and another for 10 to 12.
            if (i != endChar && i != lineEnd)
            {
                continue;
            }

            var first = layout.CharacterInfo[segmentStart];
            var current = layout.CharacterInfo[i];
            // For a "\r\n" pair the right edge is taken from the '\r' rather than from the line
            // feed.
            var right = current.Character == '\n' && i > 0 && layout.CharacterInfo[i - 1].Character == '\r'
                ? layout.CharacterInfo[i - 1].AdvanceX
                : current.AdvanceX;
            var lineInfo = layout.LineInfo[line];
            var start = helper.CurrentVertCount;
            // Line height rather than character height keeps the highlight even across characters
            // of different size.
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

    private void ON_TEXT_CHANGED(object obj)
    {
        // The event also carries other text objects, so just the field's own component may move
        // the carets.
        if (ReferenceEquals(obj, m_TextComponent) && World.App.IsPlaying)
        {
            CaretsFromStrings();
        }
    }
}
