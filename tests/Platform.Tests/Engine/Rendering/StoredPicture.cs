/*
 * An environment variable picks the mode. Storing writes into the source tree beside the calling
 * test, while comparing reads from the test's output directory, so a new picture counts only once
 * it has been copied there.
 */
using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Platform.Tests.Engine.Rendering;

/// <summary>
/// Compares a rendered frame with a stored PNG beside the tests, within a small tolerance (font smoothing and
/// blending may differ by a few levels). With TAVREL_STORE_PICTURES=1 it stores the frame instead.
/// </summary>
public static class StoredPicture
{
    /// <summary>
    /// A pixel differs when red, green or blue is more than 24 levels apart; alpha is not compared.
    /// </summary>
    private const int ChannelTolerance = 24;
    /// <summary>
    /// For a 1080 x 2400 frame this allows 12,960 differing pixels.
    /// </summary>
    private const double MaxDifferingShare = 0.005;

    /// <summary>
    /// The compiler fills in caller with the calling source file's path, so tests should leave it
    /// out.
    /// </summary>
    public static void AssertMatches(SKBitmap frame, string relativePath, [CallerFilePath] string caller = "")
    {
        if (Environment.GetEnvironmentVariable("TAVREL_STORE_PICTURES") == "1")
        {
            var folder = Path.GetDirectoryName(caller)!;
            // Only the file name is kept, so two relative paths with the same name would overwrite
            // each other.
            var target = Path.Combine(folder, "Pictures", Path.GetFileName(relativePath));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var data = frame.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(target, data.ToArray());
            return;
        }

        var path = Path.Combine(AppContext.BaseDirectory, relativePath);
        Assert.True(File.Exists(path), $"No stored picture at {path}.");
        using var stored = SKBitmap.Decode(path);
        // Equal sizes also keep the reads of the stored picture below within its bounds.
        Assert.Equal((stored.Width, stored.Height), (frame.Width, frame.Height));
        var differing = 0;
        for (var y = 0; y < frame.Height; y++)
        {
            for (var x = 0; x < frame.Width; x++)
            {
                SKColor a = frame.GetPixel(x, y), b = stored.GetPixel(x, y);
                if (Math.Abs(a.Red - b.Red) > ChannelTolerance || Math.Abs(a.Green - b.Green) > ChannelTolerance
                    || Math.Abs(a.Blue - b.Blue) > ChannelTolerance)
                {
                    differing++;
                }
            }
        }

        var share = differing / (double)(frame.Width * frame.Height);
        Assert.True(share <= MaxDifferingShare, $"{differing} pixels ({share:P2}) differ from {relativePath}.");
    }
}
