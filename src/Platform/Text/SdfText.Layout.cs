using System.Numerics;
using Platform.Engine.Rendering;
using Platform.Engine.UI;

namespace Platform.Text;

/// <summary>
/// The layout of a text: every UTF-16 unit is one rendered character, half the font size wide (zero-width space and
/// line feeds take no width), lines break only at line feeds, each line is the font size plus the line spacing high
/// with the ascender at 0.8 and the descender at 0.2 of the font size, laid out from the rectangle's top left inside
/// the margins. Rich-text tags are not parsed.
/// </summary>
public partial class SdfText
{
    private Action? _dirtyVertices;

    /// <summary>Margins inside the rectangle: left, top, right, bottom.</summary>
    public Vector4 Margin { get; set; }

    public bool EnableWordWrapping { get; set; }

    public TextInfo TextInfo => BuildLayout();

    /// <summary>The box of all characters, in local units.</summary>
    public UIRect TextBounds
    {
        get
        {
            var info = TextInfo;
            if (info.CharacterCount == 0)
            {
                return default;
            }

            var left = info.CharacterInfo.Min(c => c.OriginX);
            var right = info.CharacterInfo.Max(c => c.AdvanceX);
            var top = info.LineInfo[0].Ascender;
            var bottom = info.LineInfo[^1].Descender;
            return new UIRect(left, bottom, right - left, top - bottom);
        }
    }

    public void RegisterDirtyVerticesCallback(Action callback) => _dirtyVertices += callback;

    public void UnregisterDirtyVerticesCallback(Action callback) => _dirtyVertices -= callback;

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        _dirtyVertices?.Invoke();
    }

    /// <summary>Lays the text out again and tells the text package's listeners.</summary>
    public void ForceTextLayout() => TextEvents.RaiseTextChanged(this);

    /// <summary>The rendered character nearest to a screen point and the side of it the point lies on; -1 when there is none.</summary>
    public int FindNearestCharacter(Vector2 screenPoint, Camera? camera, out CaretSide side)
    {
        side = CaretSide.None;
        var info = TextInfo;
        if (info.CharacterCount == 0 || RectTransform is not { } rect || !UIGeometry.ScreenPointToLocalPoint(rect, screenPoint, camera, out var local))
        {
            return -1;
        }

        var line = info.LineInfo.Select((l, i) => (l, i)).MinBy(p => MathF.Abs(local.Y - (p.l.Ascender + p.l.Descender) / 2)).i;
        var current = info.LineInfo[line];
        for (var i = current.FirstCharacterIndex; i <= current.LastCharacterIndex; i++)
        {
            var character = info.CharacterInfo[i];
            if (local.X < character.AdvanceX || i == current.LastCharacterIndex)
            {
                side = local.X < (character.OriginX + character.AdvanceX) / 2 ? CaretSide.Left : CaretSide.Right;
                return i;
            }
        }

        return -1;
    }

    /// <summary>The word under a screen point, or -1.</summary>
    public int FindIntersectingWord(Vector2 screenPoint, Camera? camera)
    {
        var info = TextInfo;
        if (RectTransform is not { } rect || !UIGeometry.ScreenPointToLocalPoint(rect, screenPoint, camera, out var local))
        {
            return -1;
        }

        for (var w = 0; w < info.WordCount; w++)
        {
            var first = info.CharacterInfo[info.WordInfo[w].FirstCharacterIndex];
            var last = info.CharacterInfo[info.WordInfo[w].LastCharacterIndex];
            if (local.X >= first.OriginX && local.X <= last.AdvanceX && local.Y <= first.Ascender && local.Y >= first.Descender)
            {
                return w;
            }
        }

        return -1;
    }

    private TextInfo BuildLayout()
    {
        var text = Text ?? string.Empty;
        var rect = RectTransform?.Rect ?? default;
        var width = FontSize * 0.5f;
        var lineHeight = FontSize + LineSpacing;
        var characters = new List<TextCharacterInfo>(text.Length);
        var lines = new List<TextLineInfo>();
        var words = new List<TextWordInfo>();
        var x = rect.XMin + Margin.X;
        var top = rect.YMax - Margin.Y;
        var lineStart = 0;
        var wordStart = -1;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var baseline = top - lines.Count * lineHeight - FontSize * 0.8f;
            var advance = c is '\n' or '\r' or '\u200B' ? 0f : width;
            characters.Add(new TextCharacterInfo(c, i, lines.Count, x, x + advance, baseline + FontSize * 0.8f,
                baseline - FontSize * 0.2f, baseline, !char.IsWhiteSpace(c) && c != '\u200B'));
            x += advance;
            var isWordCharacter = char.IsLetterOrDigit(c) || c == '\'';
            if (isWordCharacter && wordStart < 0)
            {
                wordStart = i;
            }
            else if (!isWordCharacter && wordStart >= 0)
            {
                words.Add(new TextWordInfo(wordStart, i - 1));
                wordStart = -1;
            }

            if (c == '\n' || i == text.Length - 1)
            {
                lines.Add(new TextLineInfo(lineStart, i, baseline + FontSize * 0.8f, baseline - FontSize * 0.2f, baseline));
                lineStart = i + 1;
                x = rect.XMin + Margin.X;
            }
        }

        if (wordStart >= 0)
        {
            words.Add(new TextWordInfo(wordStart, text.Length - 1));
        }

        return new TextInfo(characters, lines, words);
    }
}
