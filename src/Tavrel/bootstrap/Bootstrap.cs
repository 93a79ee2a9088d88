using Platform.Engine;
using Platform.Engine.Input;
using Tavrel.Configs;
using Tavrel.Core;
using Wevra.Hublon.Core;

namespace Tavrel.UI.Core;

/// <summary>
/// The program's first own step: when the scene creates it, it builds the root from the game's settings,
/// publishes it as <see cref="Game.Instance"/> and starts it; afterwards it forwards focus changes to the root
/// and pause changes to the local notifications. It must be created on the engine's main thread.
/// </summary>
public class Bootstrap : EngineComponent
{
#pragma warning disable CS0649 // scene values
    public GameConfig? gameConfig;
#pragma warning restore CS0649

    private bool isPaused;

    /// <summary>
    /// Changes the settings after the helper made them, before the root is built: how a host (the player, a test)
    /// points the kit elsewhere. Not set in the game.
    /// </summary>
    public static Func<HublonSettings, HublonSettings>? SettingsOverride { get; set; }

    /// <summary>Empty in this build: an expired session only logs.</summary>
    public static void Reload()
    {
    }

    public void StartGame()
    {
        var world = EngineWorld.Current!;
        PointerInput.MultiTouchEnabled = false;
        if (!world.App.IsEditor) world.Log.StackTraceForPlainEntries = false;
        GameConstants.UpdateAppVersion(world.App.Version);

        var settings = new HublonHelper(gameConfig!.AuthConfig).GetHublonSettings();
        if (SettingsOverride is { } change) settings = change(settings);

        Game.Instance = new Hublon(settings);
        Game.Instance.OnAppStarted();
    }

    /// <summary>The focus handler: repeated changes of focus reach the root once.</summary>
    public void FocusChanged(bool focus)
    {
        if (focus == !isPaused) return;
        isPaused = !focus;
        Game.Instance.Pause(isPaused);
    }

    /// <summary>
    /// The pause handler: every call goes to the local notifications; the root sees none. A pause also tries again
    /// the saves the disk refused: a paused game may be ended without a stop.
    /// </summary>
    public void PauseChanged(bool pause)
    {
        if (pause) Game.Instance.LocalDataManager?.SaveUnsaved();
        Game.Instance.LocalNotificationManager?.OnApplicationPaused(pause);
    }

    protected override void OnCreate() => StartGame();

    protected override void OnFocus(bool focused) => FocusChanged(focused);

    protected override void OnPause(bool paused) => PauseChanged(paused);
}
