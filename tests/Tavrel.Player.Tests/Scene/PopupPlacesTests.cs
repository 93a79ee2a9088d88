using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tavrel.Player.Scene;
using Tavrel.Tests.Support;
using Tavrel.UI.Popups;

namespace Tavrel.Player.Tests.Scene;

/// <summary>
/// A popup's places: every popup the game's code shows is one the popup manager lists, and the scene the player
/// builds has each in the manifest's table with its template; one missing is named at the start.
/// </summary>
public partial class PopupPlacesTests : GameTest
{
    [Fact]
    public void ThePackagedScene_HasEveryPopupTheGameShows_WithItsTemplate()
    {
        using var world = CreateWorld();
        var scene = SceneBuilder.Build();

        Assert.Empty(scene.Problems);
        Assert.Empty(PopupManager.NotInManifest(scene.Manifest));
        Assert.All(PopupManager.ShownIds, id => Assert.NotNull(scene.Manifest.GetPopupById(id)));
    }

    [Theory]
    [InlineData("rate")]
    [InlineData("quit_game")]
    public void APopupTheManifestLacks_IsNamedAtTheStart(string id)
    {
        using var world = CreateWorld();
        var values = JsonNode.Parse(File.ReadAllText(DesignerValues.DefaultPath))!.AsObject();
        var table = values["popupInfos"]!.AsArray();
        table.Remove(table.First(entry => (string?)entry == id));
        var path = Path.Combine(NewFolder(), "AssetManifest.json");
        File.WriteAllText(path, values.ToJsonString());

        var scene = SceneBuilder.Build(path);

        Assert.Equal([id], PopupManager.NotInManifest(scene.Manifest));
        Assert.Contains($"the game shows the popup \"{id}\", which has no entry in popupInfos of {path}", scene.Problems);
    }

    // The game's code read as text: each id it shows a popup by is listed, and each listed id is shown somewhere.
    [Fact]
    public void EveryPopupIdTheGameShows_IsListed_AndNoneMore()
    {
        var shown = Directory.EnumerateFiles(Path.Combine(Repository.Root, "src", "Tavrel"), "*.cs", SearchOption.AllDirectories)
            .Where(file => !file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .SelectMany(file => ShowCall().Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value))
            .ToHashSet();

        Assert.NotEmpty(shown);
        Assert.Equal(shown.Order(StringComparer.Ordinal), PopupManager.ShownIds.Order(StringComparer.Ordinal));
    }

    [GeneratedRegex("""\bShow\(\s*"([^"]+)"\s*[,)]""")]
    private static partial Regex ShowCall();
}
