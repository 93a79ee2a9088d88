/*
 * Carries out a write to the text property and decides who draws it. SetText processes the value,
 * stores it, then either lets the package text draw or calls ShowFallback, which shows the same
 * content in a plain engine text on a child object. The child is made on first need and reused
 * while it is alive. While it is shown, the package text's base colour is clear, and _cachedColor
 * holds the colour to restore.
 */
using System.Text;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Platform.Text;

namespace Wevra.GameEngine.UI;

public partial class WText
{
    /// <summary>
    /// Compared whole and without brackets. Size and colour tags carry values, so StripPackageTags
    /// matches those by substring instead.
    /// </summary>
    private static readonly string[] KeptTags = { "b", "/b", "i", "/i" };

    private void SetText(string? value)
    {
        // Text holds the processed form, so a raw value with escapes or emoji differs from it and
        // is processed again even when assigned twice. Equal text raises no event.
        if (string.Equals(value, Text, StringComparison.Ordinal))
        {
            return;
        }

        // Captures a colour that did not come through the Color setter, before ShowFallback can
        // clear it; the restore below depends on it.
        if (!_hasCachedColor)
        {
            _cachedColor = Color;
            _hasCachedColor = true;
        }

        var processed = value;
        if (m_UseEmojis)
        {
            // Unescaping comes first so that emoji written as escapes are matched too. The atlas
            // is attached afterwards because ApplyEmojis may be what loads it.
            processed = WEmojiManager.ApplyEmojis(UnicodeExtensions.UnescapeUnicodeCharacters(value));
            AddEmojiSpriteAsset();
        }

        StoreText(processed);
        // The processed text is checked because emoji have become tags there and need no glyph of
        // their own. With the fallback disabled, the check is skipped.
        if (m_DisableEngineTextFallback || HasCharacters(processed, true))
        {
            if (EngineText is { } fallback)
            {
                _isUsingEngineText = false;
                fallback.Enabled = false;
                if (fallback.Owner.ActiveSelf)
                {
                    fallback.Owner.SetActive(false);
                }
            }

            Color = _cachedColor;
            SetTextFromString();
        }
        else
        {
            ShowFallback(value, processed);
        }

        OnTextChanged?.Invoke();
    }

    private void ShowFallback(string? value, string? processed)
    {
        // Reads the property, not the field, so a destroyed child counts as missing and is made
        // again.
        var fallback = EngineText;
        if (fallback is null)
        {
            fallback = _engineText = CreateEngineText();
        }
        else if (!fallback.Owner.ActiveSelf)
        {
            fallback.Owner.SetActive(true);
        }

        _isUsingEngineText = true;
        fallback.Enabled = true;
        // The plain text gets the raw value, free of the tags that ApplyEmojis adds.
        fallback.Text = value ?? string.Empty;
        // Its own glyphs draw invisibly; clear is not remembered as the colour to come back to.
        base.Color = RgbaColor.Clear;

        if (processed is not null && (processed.Contains('<') || processed.Contains('>')))
        {
            // Goes through the setter, so SetText runs again with the stripped text and makes the
            // glyph choice anew. The recursion ends once stripping changes nothing, because
            // SetText returns on equal text.
            text = StripPackageTags(processed);
        }
    }

    // Keeps the tags the plain text understands (bold, italic, size, colour); removes the rest, emoji sprites included.
    private static string StripPackageTags(string processed)
    {
        // Pieces come from the untouched string while the copy is edited. For an emoji from
        // ApplyEmojis the voffset pair and the sprite go, and the size pair stays.
        var result = new StringBuilder(processed);
        foreach (var piece in processed.Split('<', '>'))
        {
            if (KeptTags.Contains(piece) || piece.Contains("size", StringComparison.Ordinal) || piece.Contains("color", StringComparison.Ordinal))
            {
                continue;
            }

            result.Replace("<" + piece + ">", string.Empty);
        }

        return result.ToString();
    }

    /// <summary>
    /// Copies the package text's settings once, at creation; nothing here updates them on a living
    /// child.
    /// </summary>
    private UIText CreateEngineText()
    {
        var obj = new EngineObject("EngineText");
        obj.SetParent(Owner);
        var rect = obj.AddComponent<UIRectangle>();
        // Anchors from zero to one with zero offsets stretch the child over its parent's whole
        // rectangle.
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.OffsetMin = System.Numerics.Vector2.Zero;
        rect.OffsetMax = System.Numerics.Vector2.Zero;
        rect.LocalScale = System.Numerics.Vector3.One;

        var link = obj.AddComponent<EngineText>();
        link.WTextCanvasRenderer = CanvasRenderer;
        link.WText = this;

        var legacy = obj.AddComponent<UIText>();
        // On first use this runs before ShowFallback clears base.Color, so the child takes the
        // colour shown until then.
        legacy.Color = Color;
        // The cast drops the fraction: 14.9 becomes 14.
        legacy.FontSize = (int)FontSize;
        legacy.RaycastTarget = RaycastTarget;
        legacy.Font = UIFont.GetBuiltIn(UIFont.BuiltInFontName);
        legacy.VerticalOverflow = OverflowMode == TextOverflowMode.Overflow ? VerticalWrapMode.Overflow : VerticalWrapMode.Truncate;
        if (m_EngineTextFallbackBestFit)
        {
            legacy.ResizeTextForBestFit = true;
            legacy.ResizeTextMinSize = 1;
        }

        // Only an exact Bold or Italic carries over; another value, such as a combination, becomes
        // Normal.
        legacy.FontStyle = FontStyle switch
        {
            TextFontStyles.Bold => UIFontStyle.Bold,
            TextFontStyles.Italic => UIFontStyle.Italic,
            _ => UIFontStyle.Normal,
        };
        legacy.Alignment = ToLegacyAnchor(Alignment);
        legacy.LineSpacing = LineSpacing == 0f ? 1f : LineSpacing;
        legacy.SupportRichText = RichText;
        return legacy;
    }

    /// <summary>
    /// Folds the package alignments into nine anchors: justified variants go to the centre column,
    /// baseline ones to the lower row, and unlisted values to the upper left.
    /// </summary>
    private static TextAnchor ToLegacyAnchor(TextAlignment alignment) => alignment switch
    {
        TextAlignment.TopLeft => TextAnchor.UpperLeft,
        TextAlignment.Top or TextAlignment.TopJustified => TextAnchor.UpperCenter,
        TextAlignment.TopRight => TextAnchor.UpperRight,
        TextAlignment.Left or TextAlignment.MidlineLeft => TextAnchor.MiddleLeft,
        TextAlignment.Center or TextAlignment.Justified or TextAlignment.Midline or TextAlignment.MidlineJustified => TextAnchor.MiddleCenter,
        TextAlignment.Right or TextAlignment.MidlineRight => TextAnchor.MiddleRight,
        TextAlignment.BottomLeft or TextAlignment.BaselineLeft => TextAnchor.LowerLeft,
        TextAlignment.Bottom or TextAlignment.BottomJustified or TextAlignment.Baseline or TextAlignment.BaselineJustified => TextAnchor.LowerCenter,
        TextAlignment.BottomRight or TextAlignment.BaselineRight => TextAnchor.LowerRight,
        _ => TextAnchor.UpperLeft,
    };

    private void AddEmojiSpriteAsset()
    {
        var atlas = WEmojiManager.EmojiAtlas;
        if (atlas is null)
        {
            return;
        }

        if (SpriteAsset is null)
        {
            SpriteAsset = atlas;
            return;
        }

        // SetText gets here on every change with emojis on, so the hash checks keep the atlas from
        // being added twice. A null list counts as not containing it.
        if (SpriteAsset.HashCode != atlas.HashCode && SpriteAsset.FallbackSpriteAssets?.Any(f => f.HashCode == atlas.HashCode) != true)
        {
            (SpriteAsset.FallbackSpriteAssets ??= new List<TextSpriteAsset>()).Add(atlas);
        }
    }
}
