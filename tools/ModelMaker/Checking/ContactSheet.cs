/*
 * Lays out 28 x 28 float inputs as enlarged grey tiles on numbered PNG pages. Write groups and
 * cuts the inputs into pages, and Page paints and saves one of them.
 */
using SkiaSharp;

namespace ModelMaker.Checking;

/// <summary>PNG pages of the recogniser's inputs, one row per group (label and style), for looking the drawings over.</summary>
internal static class ContactSheet
{
    public static void Write(string path, IEnumerable<(string Group, float[] Input)> inputs, int perRow = 12, int zoom = 2, int rowsPerPage = 20)
    {
        // Groups keep the order they first appear in; inputs past perRow in a group are dropped.
        var all = inputs.GroupBy(i => i.Group).Select(g => g.Take(perRow).ToList()).ToList();
        // The page number goes into the name: 45 groups at 20 rows a page turn sheet.png into
        // sheet-1.png to sheet-3.png.
        for (int page = 0; page * rowsPerPage < all.Count; page++)
            Page(Path.ChangeExtension(path, null) + $"-{page + 1}.png", all.Skip(page * rowsPerPage).Take(rowsPerPage).ToList(), perRow, zoom);
    }

    private static void Page(string path, List<List<(string Group, float[] Input)>> rows, int perRow, int zoom)
    {
        // Two spare pixels per cell leave the grey background as a gap.
        int cell = 28 * zoom + 2;
        using var bitmap = new SKBitmap(perRow * cell, Math.Max(1, rows.Count) * cell);
        bitmap.Erase(SKColors.DarkGray);
        for (int r = 0; r < rows.Count; r++)
        {
            for (int c = 0; c < rows[r].Count; c++)
            {
                var input = rows[r][c].Input;
                for (int y = 0; y < 28 * zoom; y++)
                {
                    for (int x = 0; x < 28 * zoom; x++)
                    {
                        // Ink 1 becomes black and 0 white; clamping keeps the cast within a byte.
                        byte v = (byte)(255 - Math.Clamp(input[(y / zoom) * 28 + x / zoom], 0f, 1f) * 255);
                        bitmap.SetPixel(c * cell + x, r * cell + y, new SKColor(v, v, v));
                    }
                }
            }
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
#pragma warning disable RS0030 // a picture at the path the person asked for (--sheet=)
        File.WriteAllBytes(path, data.ToArray());
#pragma warning restore RS0030
    }
}
