/*
 * Turns a text and its placement into wrapped, anchored lines and paints them. Draw and Bounds
 * both start from Layout, so picture and ink box match. Measure has no placement and repeats
 * Layout's tag, font and wrap steps, so a change to those belongs in both. The typefaces and the
 * paint live until Dispose, while each SKFont lasts for one call.
 */
using System.Text.RegularExpressions;
using Platform.Engine.UI;
using SkiaSharp;

namespace Platform.Engine.Rendering;

/// <summary>
/// Lays out and draws plain texts in the system's sans font: words wrapped to the rectangle's width, lines
/// placed by the text's anchor, rich-text tags left out. Lines past the rectangle are cut when it truncates.
/// </summary>
internal sealed partial class UITextPainter : IDisposable
{
    private const string FontFolder = "/usr/share/fonts/truetype/dejavu/";
    private readonly SKTypeface _regular = Load("DejaVuSans.ttf", SKFontStyle.Normal);
    private readonly SKTypeface _bold = Load("DejaVuSans-Bold.ttf", SKFontStyle.Bold);
    private readonly SKPaint _paint = new() { IsAntialias = true };

    public void Draw(SKCanvas canvas, UIText text, UIRenderer.Placement place, SKColor color, float scale)
    {
        if (Layout(text, place, scale) is not { } layout)
        {
            return;
        }

        using var font = layout.Font;
        _paint.Color = color;
        // Save and Restore keep the truncating clip from reaching the items drawn next on the same
        // canvas.
        canvas.Save();
        if (text.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            canvas.ClipRect(layout.Box);
        }

        for (var i = 0; i < layout.Lines.Count; i++)
        {
            canvas.DrawText(layout.Lines[i], layout.X(i), layout.Baseline(i), SKTextAlign.Left, font, _paint);
        }

        canvas.Restore();
    }

    /// <summary>The text's lines and where they go; null when nothing is drawn. The caller disposes the font.</summary>
    private TextLayout? Layout(UIText text, UIRenderer.Placement place, float scale)
    {
        var content = text.SupportRichText ? Tags().Replace(text.Text, string.Empty) : text.Text;
        // A turned rectangle has no Aligned box, so its text gets no layout and is not drawn.
        if (content.Length == 0 || place.Aligned is not { } box || box.Width <= 0 || box.Height <= 0)
        {
            return null;
        }

        var bold = text.FontStyle is UIFontStyle.Bold or UIFontStyle.BoldAndItalic;
        var font = new SKFont(bold ? _bold : _regular, text.FontSize * MathF.Abs(scale)) { Subpixel = true };
        var lines = Wrap(content, font, box.Width);
        var metrics = font.Metrics;
        // Skia's ascent is negative, above the baseline, so the difference is a sum: -15 and 4
        // give 19.
        var lineHeight = (metrics.Descent - metrics.Ascent) * text.LineSpacing;
        var total = lineHeight * lines.Count;
        // The anchor counts row by row in threes: 5 / 3 = 1 is the middle row and 5 % 3 = 2 the
        // right column.
        var anchor = (int)text.Alignment;
        var top = (anchor / 3) switch
        {
            0 => box.Top,
            1 => box.MidY - total / 2f,
            _ => box.Bottom - total,
        };

        var xs = new float[lines.Count];
        for (var i = 0; i < lines.Count; i++)
        {
            var width = font.MeasureText(lines[i]);
            xs[i] = (anchor % 3) switch
            {
                0 => box.Left,
                1 => box.MidX - width / 2f,
                _ => box.Right - width,
            };
        }

        return new TextLayout(font, box, lines, xs, top, metrics.Ascent, lineHeight);
    }

    /// <summary>
    /// The width limits only the wrapping; the result can be narrower, or wider when a single word
    /// does not fit.
    /// </summary>
    public (float Width, float Height) Measure(UIText text, float boxWidth, float scale)
    {
        var content = text.SupportRichText ? Tags().Replace(text.Text, string.Empty) : text.Text;
        if (content.Length == 0)
        {
            return (0f, 0f);
        }

        var bold = text.FontStyle is UIFontStyle.Bold or UIFontStyle.BoldAndItalic;
        using var font = new SKFont(bold ? _bold : _regular, text.FontSize * MathF.Abs(scale)) { Subpixel = true };
        var lines = Wrap(content, font, boxWidth);
        var metrics = font.Metrics;
        // Wrap returns at least one line, so Max has something to work on.
        return (lines.Max(l => font.MeasureText(l)), (metrics.Descent - metrics.Ascent) * text.LineSpacing * lines.Count);
    }

    public void Dispose()
    {
        _paint.Dispose();
        _regular.Dispose();
        _bold.Dispose();
    }

    // Greedy word wrap; a word wider than the box stands on its own line.
    private static List<string> Wrap(string content, SKFont font, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in content.Replace("\r", string.Empty).Split('\n'))
        {
            var line = string.Empty;
            foreach (var word in paragraph.Split(' '))
            {
                // An empty line takes the word without a space, which drops spaces at a
                // paragraph's start; double spaces further in survive, as the empty words between
                // them still add theirs.
                var candidate = line.Length == 0 ? word : line + " " + word;
                // The length check keeps an overlong first word from leaving an empty line before
                // it.
                if (line.Length > 0 && font.MeasureText(candidate) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }

            // Runs for empty paragraphs too, so blank lines keep their height: "a\n\nb" gives
            // three lines.
            lines.Add(line);
        }

        return lines;
    }

#pragma warning disable RS0030 // the system's font folder, installed with the machine: no data folder file
    /// <summary>
    /// Tries the font file, then the installed family, then Skia's default face, so text can still
    /// be drawn without the file.
    /// </summary>
    private static SKTypeface Load(string file, SKFontStyle style) =>
        (File.Exists(FontFolder + file) ? SKTypeface.FromFile(FontFolder + file) : null)
#pragma warning restore RS0030
        ?? SKTypeface.FromFamilyName("DejaVu Sans", style)
        ?? SKTypeface.Default;

    private sealed record TextLayout(SKFont Font, SKRect Box, List<string> Lines, float[] Xs, float Top, float Ascent, float LineHeight)
    {
        public float X(int line) => Xs[line];

        // Summed in this order: stored pictures hang on the exact subpixels.
        public float Baseline(int line) => Top + line * LineHeight - Ascent;
    }

    /// <summary>
    /// Needs a closed pair with something inside: "&lt;b&gt;Hi&lt;/b&gt;" becomes "Hi", while
    /// "&lt;&gt;" and a lone "&lt;" stay.
    /// </summary>
    [GeneratedRegex("<[^<>]+>")]
    private static partial Regex Tags();
}
