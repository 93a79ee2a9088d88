using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.Core;
using Tavrel.GameStates;
using Tavrel.Player.Scene;
using Tavrel.Tests.UI;
using Tavrel.UI.Core;
using Tavrel.UI.Popups;
using Tavrel.UI.Views;

namespace Tavrel.Tests.Flow;

/// <summary>
/// The first scene as the player builds it, with the sample chapter and its classifier, and the game's managers
/// registered in the test root: the flow's states, screens and rules run as in the game.
/// </summary>
public abstract class FlowTest : UIWorldTest
{
    protected FlowTest(DeviceProfile? device = null)
        : base(device)
    {
        foreach (var file in new[] { "sample_words.tflite", "sample_words.txt" })
        {
            File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "StreamingAssets", file), Path.Combine(StreamingAssets, file), overwrite: true);
        }

        SoundManager.ResetSharedState();
        AdManager.ResetSharedState();
        Scene = SceneBuilder.Build();
        Local = new LocalDataManager();
        Root.LocalDataManagerValue = Local;
        Root.GameManagerValue = new GameManager(null);
        Root.WTrackManagerValue = new WTrackManager();
        Root.CoroutineManagerValue = new EngineObject("CoroutineManager").AddComponent<CoroutineManager>();
        Root.UpdateManagerValue = new EngineObject("UpdateManager").AddComponent<UpdateManager>();
        Root.NetworkManagerValue = new NetworkManager();
        Root.SoundManagerValue = Scene.Sound;
        Root.AIManagerValue = new AIManager();
        Currency = new CurrencyManager();
        Currency.AddGiftData();
        Root.CurrencyManagerValue = Currency;
        States = new GameStateManager();
        Root.GameStateManagerValue = States;
        new EngineObject("Touches").AddComponent<UIPointerFeed>();
        // As the game's start-up sets it.
        Platform.Engine.Input.PointerInput.MultiTouchEnabled = false;
    }

    protected GameScene Scene { get; }

    protected LocalDataManager Local { get; }

    protected CurrencyManager Currency { get; }

    protected GameStateManager States { get; }

    protected GameManager GameManager => Root.GameManagerValue!;

    protected PopupManager Popups => PopupManager.Instance!;

    protected IReadOnlyList<string> CountLines => Counts.Select(c => string.Join("|", c.Counter, c.Value, c.Taxonomy?.Kingdom, c.Taxonomy?.Phylum,
        c.Taxonomy?.Class, c.Taxonomy?.Family, c.Taxonomy?.Genus, c.Attribute)).ToList();

    /// <summary>The player's file with the level (and balances: skip, hint, answer) written, then the game initialised.</summary>
    protected void StartAt(long level, (int Skip, int Hint, int Answer)? balances = null, int state = 0)
    {
        var currency = balances is { } b ? $",\"c\":{{\"sb\":{b.Skip},\"hb\":{b.Hint},\"ab\":{b.Answer}}}" : string.Empty;
        File.WriteAllText(Path.Combine(DataFolder, "playerData.json"), $"{{\"current_level\":{level},\"current_level_state\":{state}{currency}}}");
        GameManager.Initialize();
    }

    protected void Manifest(string field, object value) => Tavrel.Tests.Support.ManifestFields.Set(Scene.Manifest, field, value);

    /// <summary>Sets one of the game manager's parameters by its field name, as an experiment variant would.</summary>
    protected void Parameter(string field, object value) =>
        (typeof(GameManager).GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)
            ?? throw new InvalidOperationException("The game manager has no field " + field)).SetValue(GameManager, value);

    /// <summary>
    /// The level screen of the current level, pushed as the home screen's play action does, once its canvas takes
    /// presses (on show for the guard time).
    /// </summary>
    protected DrawingState OpenLevel()
    {
        States.GoToDrawingScreen();
        Step(1);
        var state = Top<DrawingState>();
        for (var i = 0; i < 10 && ScreenOf(state).DrawingArea is { TakesPresses: false }; i++)
        {
            Step(1);
        }

        return state;
    }

    /// <summary>A rewarded advert loaded into the advert manager's cache, for the next show to play.</summary>
    protected void LoadRewardedAdvert()
    {
        var ads = Root.AdManagerValue!;
        ads.LoadAds();
        RunFramesUntil(ads.IsW2EAdAvailableInCache, maxFrames: 200);
    }

    protected T Top<T>()
        where T : class
    {
        Assert.True(States.Current<T>(), "the top state is a " + typeof(T).Name);
        return States.Peek() as T ?? throw new InvalidOperationException();
    }

    protected static DrawingScreen ScreenOf(DrawingState state) => (DrawingScreen)state.View!;

    protected Popup? TopPopup => Popups.ActivePopups.Count == 0 ? null : Popups.ActivePopups[^1];

    /// <summary>Finger strokes through the points, a point a frame, fed as touches.</summary>
    protected void Stroke(params Vector2[][] strokes)
    {
        foreach (var points in strokes)
        {
            Platform.Engine.Input.PointerInput.BeginTouch(0, points[0]);
            World.RunFrame(1f / 60f);
            foreach (var p in points.Skip(1))
            {
                Platform.Engine.Input.PointerInput.MoveTouch(0, p);
                World.RunFrame(1f / 60f);
            }

            Platform.Engine.Input.PointerInput.EndTouch(0);
            World.RunFrame(1f / 60f);
        }
    }
}
