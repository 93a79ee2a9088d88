/*
 * Rewrites text by cutting it into code points and matching them against an emoji table. An Init
 * overload has to run first: it stores the table and has BuildEmojiMap index it by first code
 * point. ApplyEmojis and RemoveEmojis both go through Walk and differ only in the callback that
 * runs for a matched emoji. Walk asks FindValidEmoji for the longest matching sequence and copies
 * everything else through unchanged. IsStringOnlyEmojis works on the resulting tags, not on raw
 * emoji.
 */
using System.Globalization;
using System.Text;
using Platform.Engine.Resources;
using Wevra.Core.WLogger;

namespace Wevra.GameEngine.UI;

/// <summary>
/// Turns emoji into inline sprite tags, removes and detects them, from a table given to <c>Init</c>; atlases
/// load on first use and hang off the first one loaded. Static state, main thread only.
/// </summary>
public static partial class WEmojiManager
{
    /// <summary>
    /// Must stay paired with CloseTag, which closes these tags in reverse order. IsStringOnlyEmojis
    /// counts the '&lt;' in both constants, so its divisor follows a change made here.
    /// </summary>
    public const string OpenTag = "<voffset=-0.2em><size=125%>";
    public const string CloseTag = "</size></voffset>";

    private const string NotInitialised = "No emoji data loaded. Did you forget to initialize WEmojiManager?";

    private static readonly Logger Log = new(typeof(WEmojiManager));

    private static WEmojiAsset? _emojiAsset;
    private static AssetBundle? _emojiAssetsAssetBundle;
    private static string? _emojiAssetsPathResources;
    /// <summary>
    /// Maps the first code point of an emoji to the indices in the table's Emojis array that start
    /// with it. Null means that Init has not run.
    /// </summary>
    private static Dictionary<int, List<int>>? _emojiMap;

    /// <summary>The main emoji atlas: the first one loaded.</summary>
    public static WSpriteAsset? EmojiAtlas { get; private set; }

    /// <summary>
    /// The bundle and the path exclude each other, so each overload clears the other's source. An
    /// atlas already in EmojiAtlas stays until ClearAtlasData.
    /// </summary>
    public static void Init(WEmojiAsset emojiAsset, AssetBundle? emojiAssetBundle)
    {
        _emojiAsset = emojiAsset;
        _emojiAssetsAssetBundle = emojiAssetBundle;
        _emojiAssetsPathResources = null;
        BuildEmojiMap();
    }

    public static void Init(WEmojiAsset emojiAsset, string? emojiAssetsPath)
    {
        _emojiAsset = emojiAsset;
        _emojiAssetsAssetBundle = null;
        _emojiAssetsPathResources = emojiAssetsPath;
        BuildEmojiMap();
    }

    /// <summary>Forgets the main atlas and its fallbacks.</summary>
    public static void ClearAtlasData()
    {
        if (EmojiAtlas is null)
        {
            return;
        }

        // The atlas object can still be held as the SpriteAsset of a WText, so its fallback list
        // is emptied before the reference is dropped.
        EmojiAtlas.FallbackSpriteAssets?.Clear();
        EmojiAtlas = null;
    }

    public static string? ApplyEmojis(string? text) => Walk(text, (builder, emoji) =>
    {
        LoadEmojiAtlasIfNeeded(emoji.AtlasIndex);
        builder.Append(EmojiToInlineSpriteTag(emoji.RenderedUnicodeHexCode));
    });

    public static string? RemoveEmojis(string? text) => Walk(text, (_, _) => { });

    /// <summary>
    /// Tests first code points only: one that merely occurs later in a sequence gives false, and
    /// one that starts a longer sequence gives true even if the rest is absent.
    /// </summary>
    public static bool IsCharacterAnEmoji(int codePoint)
    {
        if (_emojiMap is null)
        {
            Log.Error(NotInitialised);
            return false;
        }

        return _emojiMap.ContainsKey(codePoint);
    }

    /// <summary>Whether the text (an output of <see cref="ApplyEmojis"/>) is only emoji tags, and at most <paramref name="maxNumberOfEmojis"/> of them when that is positive.</summary>
    public static bool IsStringOnlyEmojis(string text, int maxNumberOfEmojis)
    {
        // One emoji yields five tags: the sprite itself, two from OpenTag and two from CloseTag.
        var tagsPerEmoji = 1 + OpenTag.Count(c => c == '<') + CloseTag.Count(c => c == '<');
        var tags = 0;
        var insideTag = false;
        foreach (var c in text)
        {
            // Integer division counts finished emojis. With a limit of 2, the third emoji's last
            // '<' makes 15 tags, 15 / 5 is 3, and the next character returns false.
            if (maxNumberOfEmojis > 0 && tags / tagsPerEmoji > maxNumberOfEmojis)
            {
                return false;
            }

            if (insideTag)
            {
                insideTag = c != '>';
            }
            else if (c == '<')
            {
                insideTag = true;
                tags++;
            }
            else
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The matching table entry with the most following code points (the first of equals); -1 for none.</summary>
    public static int FindValidEmoji(IReadOnlyList<int> codes, int index, IReadOnlyList<int> candidates)
    {
        var best = -1;
        // Starts below zero so that an entry with no following code points, whose length is 0, can
        // still win.
        var bestLength = -1;
        foreach (var candidate in candidates)
        {
            var following = _emojiAsset!.Emojis[candidate].SurrogateCodes ?? Array.Empty<int>();
            // Skips entries no longer than the best so far, which keeps the first of equals, and
            // those that would run past the end. With 3 codes and index 1, one following code fits
            // and two do not.
            if (following.Length <= bestLength || index + following.Length >= codes.Count)
            {
                continue;
            }

            var matches = true;
            for (var k = 0; k < following.Length && matches; k++)
            {
                matches = codes[index + 1 + k] == following[k];
            }

            if (matches)
            {
                best = candidate;
                bestLength = following.Length;
            }
        }

        return best;
    }

    public static string EmojiToInlineSpriteTag(string? hexCode) =>
        string.Format(CultureInfo.InvariantCulture, "{0}<sprite name=\"{1}\">{2}", OpenTag, hexCode, CloseTag);

    /// <summary>
    /// Without a table the text comes back unchanged after an error is logged.
    /// </summary>
    private static string? Walk(string? text, Action<StringBuilder, Emoji> onEmoji)
    {
        if (_emojiMap is null)
        {
            Log.Error(NotInitialised);
            return text;
        }

        var codes = UnicodeExtensions.ToUnicodeCharacterCodes(text);
        var builder = new StringBuilder(text?.Length ?? 0);
        for (var i = 0; i < codes.Count; i++)
        {
            var found = _emojiMap.TryGetValue(codes[i], out var candidates) ? FindValidEmoji(codes, i, candidates) : -1;
            if (found < 0)
            {
                builder.Append(UnicodeExtensions.ConvertUTF32IntToString(codes[i]));
                continue;
            }

            var emoji = _emojiAsset!.Emojis[found];
            onEmoji(builder, emoji);
            // Skips the code points the match consumed; the loop's own increment covers the first.
            // A match at 4 with two following codes sets i to 6, and the walk resumes at 7.
            i += emoji.SurrogateCodes?.Length ?? 0;
        }

        return builder.ToString();
    }

    private static void BuildEmojiMap()
    {
        // A null asset leaves an empty map, not a null one, so later calls find no emoji but log
        // no error.
        _emojiMap = new Dictionary<int, List<int>>();
        var emojis = _emojiAsset?.Emojis ?? Array.Empty<Emoji>();
        for (var i = 0; i < emojis.Length; i++)
        {
            if (!_emojiMap.TryGetValue(emojis[i].UTF32CharacterCode, out var list))
            {
                _emojiMap[emojis[i].UTF32CharacterCode] = list = new List<int>();
            }

            // Table order is kept here, and FindValidEmoji relies on it to settle ties.
            list.Add(i);
        }
    }
}
