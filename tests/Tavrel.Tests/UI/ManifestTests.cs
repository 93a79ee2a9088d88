/*
 * Checks how the scene builder turns designer values into an AssetManifest, and how popups,
 * locales and the registry's objects are looked up. The scene tests create a world, call
 * SceneBuilder.Build with or without a file path, and then read the manifest and the list of
 * problems it returns. The locale and registry tests need no world; the registry test sets the
 * static Root and Game references itself.
 */
using Platform.Engine;
using Tavrel.Core;
using Tavrel.Player.Scene;
using Tavrel.Tests.Support;
using Tavrel.UI.Core;
using Tavrel.UI.Popups;

namespace Tavrel.Tests.UI;

public class ManifestTests : GameTest
{
    [Fact]
    public void TheScene_FillsTheManifestFromTheDesignerFile()
    {
        using var world = CreateWorld();
        var scene = SceneBuilder.Build();

        // An empty problem list comes first, because a bad key or value is reported here and not
        // thrown.
        Assert.Empty(scene.Problems);
        var manifest = AssetManifest.Instance!;
        Assert.Same(scene.Manifest, manifest);
        Assert.Equal(1, manifest.LocalVersion);
        Assert.Equal(3, manifest.InterstitialAdGap);
        Assert.True(manifest.EnableLevelCompletionGiftGrant);
        Assert.Equal(new[] { 1 }, manifest.ChapterList.Select(c => c.startLevelIndex));
        Assert.Equal(3, manifest.ChapterList[0].predictionAllowance);
        Assert.Equal(new CanvasGeometry(680, 680, 1.5f, 20, 420, 20, "Brushes/pencil_brush"), scene.DrawingCanvas);
        Assert.NotNull(manifest.DrawingScreenTemplate);
        Assert.NotNull(manifest.AdManager);
        Assert.NotNull(manifest.GetPopupById("no_internet"));
        // Ids are matched with their case, so the capitalised form finds nothing.
        Assert.Null(manifest.GetPopupById("No_Internet"));
    }

    [Fact]
    public void GetPopupById_GivesTheFirstOfTwoEntries()
    {
        using var world = CreateWorld();
        var first = new EngineObject("a").AddComponent<Popup>();
        var second = new EngineObject("b").AddComponent<Popup>();
        var manifest = new EngineObject("manifest").AddComponent<AssetManifest>();
        // The table is set by field name, so renaming popupInfos breaks this line at run time and
        // not at compile time.
        DesignerValues.SetField(manifest, "popupInfos", new List<PopupManager.PopupInfo>
        {
            new() { popupId = "hint", popup = first },
            new() { popupId = "hint", popup = second },
        });

        Assert.Same(first, manifest.GetPopupById("hint"));
        Assert.Null(manifest.GetPopupById("rate"));
    }

    [Fact]
    public void DesignerValues_ReportUnknownKeysAndWrongKinds_AndKeepTheRest()
    {
        using var world = CreateWorld();
        var path = Path.Combine(NewFolder(), "values.json");
        // One good number stands beside a number given as text, an unknown key, a level file name
        // and a canvas with only its width. The build must carry on past the bad entries.
        File.WriteAllText(path, """{ "bossLevelGap": 7, "ratePopupLevel": "six", "colour": 3, "chapterList": [ { "startLevelIndex": 1, "levelDataFileList": ["Levels/none"] } ], "drawingCanvas": { "width": 680 } }""");
        var scene = SceneBuilder.Build(path);

        Assert.Equal(7, scene.Manifest.BossLevelGap);
        // A value of the wrong kind leaves the field at 0, its default.
        Assert.Equal(0, scene.Manifest.RatePopupLevel);
        // Four of the file, and each popup the game shows, as the file has no popup table.
        Assert.Equal(4 + PopupManager.ShownIds.Count, scene.Problems.Count);
        Assert.Null(scene.DrawingCanvas);
        var chapter = Assert.Single(scene.Manifest.ChapterList);
        // The file gives neither of these two for the chapter, so both are defaults filled in for
        // it.
        Assert.Equal(("model58_12k", 1), (chapter.modelName, chapter.predictionAllowance));
    }

    [Theory]
    [InlineData("en_us", true)]
    [InlineData("EN_US", false)]
    [InlineData("en", false)]
    public void IsLocaleSupported_ComparesExactly(string locale, bool expected)
    {
        var localisation = new LocalisationManager();
        // No trimming, case folding or language fallback takes place: "en" does not stand for
        // "en_us".
        Assert.Equal(expected, localisation.IsLocaleSupported(locale));
        Assert.Equal("en_us", localisation.GetCurrentLocale());
    }

    [Fact]
    public void Registry_HandsOutTheSameObjects_AndFailsBeforeItIsSet()
    {
        Root.LocalisationManagerValue = new LocalisationManager();
        Assert.Same(LocalisationManager.Instance, LocalisationManager.Instance);
        Assert.Same(Root.LocalisationManagerValue, LocalisationManager.Instance);

        // Instance is read through Game.Instance, so clearing that makes the next read throw. This
        // comes last because the earlier assertions need it set.
        Game.Instance = null!;
        Assert.Throws<NullReferenceException>(() => LocalisationManager.Instance);
    }
}
