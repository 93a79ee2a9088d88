/*
 * Exercises the static emoji manager, which swaps listed code point sequences for inline sprite
 * tags and fetches the atlas an emoji needs from an asset bundle or from packaged resources. A
 * test calls Init with the small table below, applies or removes emojis, and then looks at the
 * text, the current atlas or the captured log lines. Because the manager's state is static, atlas
 * data is cleared both before and after each test.
 */
using System.Reflection;
using Platform.Engine.Resources;
using Wevra.Core.WLogger;
using Wevra.GameEngine.UI;
using Wevra.Tests.Core.Platform;

namespace Wevra.Tests.UI.Text;

public class WEmojiManagerTests : EngineTest
{
    private const string Grin = "\U0001F600";
    private const string Thumb = "\U0001F44D";
    private const string Medium = "\U0001F3FD";
    private const string Dark = "\U0001F3FF";
    private const string Man = "\U0001F468";
    private const string Zwj = "\u200D";
    private const string Woman = "\U0001F469";

    /// <summary>
    /// Holds short entries next to longer ones with the same first code point (1f44d and
    /// 1f44d-1f3fd, 1f468 and family), so a lookup has to choose between them. Only 1f600 names
    /// atlas 1; the rest keep index 0, which lets a test ask for two atlases.
    /// </summary>
    public static WEmojiAsset Table() => new()
    {
        Emojis = new[]
        {
            new Emoji { RenderedUnicodeHexCode = "1f600", UTF32CharacterCode = 0x1F600, AtlasIndex = 1 },
            new Emoji { RenderedUnicodeHexCode = "1f44d", UTF32CharacterCode = 0x1F44D },
            new Emoji { RenderedUnicodeHexCode = "1f44d-1f3fd", UTF32CharacterCode = 0x1F44D, SurrogateCodes = new[] { 0x1F3FD } },
            new Emoji { RenderedUnicodeHexCode = "1f468", UTF32CharacterCode = 0x1F468 },
            new Emoji { RenderedUnicodeHexCode = "family", UTF32CharacterCode = 0x1F468, SurrogateCodes = new[] { 0x200D, 0x1F469 } },
        },
    };

    public WEmojiManagerTests()
    {
        WEmojiManager.ClearAtlasData();
    }

    public override void Dispose()
    {
        WEmojiManager.ClearAtlasData();
        base.Dispose();
    }

    private static string Tag(string name) => WEmojiManager.EmojiToInlineSpriteTag(name);

    [Fact]
    public void BeforeInit_EveryCallLogsAndChangesNothing()
    {
        // Another test may already have filled this static map, so it is set to null by reflection
        // to return to the state before Init.
        typeof(WEmojiManager).GetField("_emojiMap", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);

        Assert.Equal("abc", WEmojiManager.ApplyEmojis("abc"));
        Assert.Equal("abc", WEmojiManager.ApplyEmojis("abc"));
        Assert.Equal("abc", WEmojiManager.RemoveEmojis("abc"));
        Assert.False(WEmojiManager.IsCharacterAnEmoji(0x1F600));

        // Four calls give four lines: the error is logged on every call, also when the same one is
        // repeated.
        Assert.Equal(4, Capture.Lines.Count(l => l.Level == LogLevel.Error && l.Message == "No emoji data loaded. Did you forget to initialize WEmojiManager?"));
    }

    /// <summary>
    /// When a longer sequence breaks off, the shorter match wins and the remainder stays text: the
    /// dark tone is not listed after the thumb, and the man with a joiner lacks the woman that
    /// would complete the family. The last row shows the variation selector being dropped even
    /// though U+263A is not in the table.
    /// </summary>
    [Theory]
    [InlineData("a" + Grin + "b", "a{1f600}b")]
    [InlineData(Thumb + Medium, "{1f44d-1f3fd}")]
    [InlineData(Thumb + Dark, "{1f44d}" + Dark)]
    [InlineData(Man + Zwj, "{1f468}" + Zwj)]
    [InlineData(Man + Zwj + Woman + "!", "{family}!")]
    [InlineData("x" + Thumb, "x{1f44d}")]
    [InlineData("\u263A\uFE0F", "\u263A")]
    public void ApplyEmojis_TakesTheLongestListedSequence(string text, string expected)
    {
        // The cast selects the overload taking a resource path; a bare null would fit the asset
        // bundle overload too.
        WEmojiManager.Init(Table(), (string?)null);

        var applied = WEmojiManager.ApplyEmojis(text);

        // Braced names keep the rows readable and are expanded to real tags here. The closing
        // brace stops {1f44d} from matching inside {1f44d-1f3fd}.
        Assert.Equal(expected.Replace("{1f600}", Tag("1f600")).Replace("{1f44d-1f3fd}", Tag("1f44d-1f3fd")).Replace("{1f44d}", Tag("1f44d"))
            .Replace("{1f468}", Tag("1f468")).Replace("{family}", Tag("family")), applied);
    }

    [Fact]
    public void TheTag_DrawsTheSpriteLowerAndLarger()
    {
        Assert.Equal("<voffset=-0.2em><size=125%><sprite name=\"1f600\"></size></voffset>", Tag("1f600"));
    }

    [Fact]
    public void RemoveEmojis_AndDetection()
    {
        WEmojiManager.Init(Table(), (string?)null);

        // The thumb and its tone go as one sequence. U+263A is unlisted and stays, but loses its
        // selector.
        Assert.Equal("ab\u263A", WEmojiManager.RemoveEmojis("a" + Grin + Thumb + Medium + "b\u263A\uFE0F"));
        Assert.True(WEmojiManager.IsCharacterAnEmoji(0x1F44D));
        // A lone high surrogate at the end vanishes (built here: attribute strings cannot hold one).
        Assert.Equal("a", WEmojiManager.ApplyEmojis("a" + '\uD83D'));
        // 0x1F3FD occurs in the table only as a following code, never as a first one, so it is no
        // emoji by itself.
        Assert.False(WEmojiManager.IsCharacterAnEmoji(0x1F3FD));
        Assert.Null(WEmojiManager.EmojiAtlas);
    }

    [Fact]
    public void IsStringOnlyEmojis_CountsTagsPerEmoji()
    {
        WEmojiManager.Init(Table(), (string?)null);
        var one = WEmojiManager.ApplyEmojis(Grin)!;
        var two = WEmojiManager.ApplyEmojis(Grin + Thumb)!;

        // The second argument is the highest number of emojis allowed, and 0 lifts the limit: two
        // tags fail with 1 and pass with 0. Even a single space between tags makes the answer
        // false.
        Assert.True(WEmojiManager.IsStringOnlyEmojis(one, 1));
        Assert.False(WEmojiManager.IsStringOnlyEmojis(two, 1));
        Assert.True(WEmojiManager.IsStringOnlyEmojis(two, 0));
        Assert.False(WEmojiManager.IsStringOnlyEmojis(one + " " + one, 0));
    }

    [Fact]
    public void Atlases_LoadFromTheBundleOnFirstUse_OthersChainAsFallbacksOnce()
    {
        var bundle = new AssetBundle("emoji");
        var first = new WSpriteAsset("EmojiAtlas1") { EmojiAtlasIndex = 1 };
        var second = new WSpriteAsset("EmojiAtlas0") { EmojiAtlasIndex = 0 };
        bundle.Add("EmojiAtlas1", first);
        bundle.Add("EmojiAtlas0", second);
        WEmojiManager.Init(Table(), bundle);

        // The first emoji used decides the main atlas, here number 1, and the fallback list stays
        // null until a second atlas is needed.
        WEmojiManager.ApplyEmojis(Grin);
        Assert.Same(first, WEmojiManager.EmojiAtlas);
        Assert.Null(first.FallbackSpriteAssets);

        // The thumb needs atlas 0 and occurs twice, yet that atlas may be chained behind the first
        // only once.
        WEmojiManager.ApplyEmojis(Thumb + Grin + Thumb);
        Assert.Same(second, Assert.Single(first.FallbackSpriteAssets!));

        WEmojiManager.ClearAtlasData();
        Assert.Null(WEmojiManager.EmojiAtlas);
        // The sprite asset outlives the clearing, so the links added to its own fallback list have
        // to be taken out as well.
        Assert.Empty(first.FallbackSpriteAssets!);
    }

    [Fact]
    public void Atlases_FromPackagedResources_AndAMissingOneIsLoggedAndTriedAgain()
    {
        var atlas = new WSpriteAsset("EmojiAtlas0");
        PackagedResources.Register("Emoji/EmojiAtlas0", atlas);
        WEmojiManager.Init(Table(), "Emoji/");

        // The grin needs atlas 1 but only number 0 is registered, so the load fails with a warning
        // and an error. The failure must not block later loads: the thumb then brings in atlas 0
        // as the main one.
        WEmojiManager.ApplyEmojis(Grin);
        Assert.Null(WEmojiManager.EmojiAtlas);
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Warn && l.Message.Contains("1") && l.Message.Contains("packaged resources"));
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("neither"));

        WEmojiManager.ApplyEmojis(Thumb);
        Assert.Same(atlas, WEmojiManager.EmojiAtlas);
    }

    [Fact]
    public void WithABundleWithoutTheAtlas_BothSourcesWarnInTurn()
    {
        WEmojiManager.Init(Table(), new AssetBundle("empty"));

        // The index is passed directly, without an emoji that uses it, and the log has to name the
        // atlas that could not be found.
        Assert.Null(WEmojiManager.LoadEmojiSpriteAsset(3));
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Warn && l.Message.Contains("3") && l.Message.Contains("asset bundle"));
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("3"));
    }
}
