using Platform.Engine;
using Platform.Engine.Input;
using Platform.Engine.UI;
using Tavrel.UI.Popups;
using Tavrel.UI.Utility;

namespace Tavrel.UI.Views;

/// <summary>A stand-alone screen switcher with a back stack and the back key; it works only when the scene holds one.</summary>
public class ScreenManager : SingletonComponent<ScreenManager>
{
#pragma warning disable CS0649, CS0414 // scene values; the loading id and the animating flag are not read
    public string homeScreenId = "main_screen";
    public string loadingScreenId = "home_screen";
    public List<Screen> screens = new();
    public List<string> backStack = new();
    private Screen? currentScreen;
    private bool isAnimating = false;
#pragma warning restore CS0649, CS0414
    private bool toldNothingToGoBackTo;

    public event Action<string, string>? OnSwitchingScreens;

    public event Action<string>? OnShowingScreen;

    public string HomeScreenId => homeScreenId;

    public string CurrentScreenId => currentScreen?.Id ?? string.Empty;

    /// <summary>Whether the back key pressed now would act on what is on top (a popup, else the current screen).</summary>
    public bool TakesBackKey => TakesBackKeyAt(EngineWorld.Current?.Clock.RealTimeSinceStart ?? 0f);

    public void Show(string screenId)
    {
        if (currentScreen is not null && currentScreen.Id == screenId)
        {
            return;
        }

        Show(screenId, back: false, immediate: false);
    }

    public void Show(string screenId, bool back, bool immediate)
    {
        var screen = GetScreenById(screenId);
        if (screen is null)
        {
            EngineWorld.Current?.Log.Error("[ScreenController] Could not find screen with the given screenId: " + screenId);
            return;
        }

        if (currentScreen is not null)
        {
            currentScreen.Hide(null, back, immediate);
            if (!back)
            {
                backStack.Add(currentScreen.Id);
            }

            OnSwitchingScreens?.Invoke(currentScreen.Id, screenId);
        }

        screen.Show(null, back, immediate);
        currentScreen = screen;
        OnShowingScreen?.Invoke(screenId);
    }

    public void Back()
    {
        if (backStack.Count == 0)
        {
            EngineWorld.Current?.Log.Warning("[ScreenController] There is no screen on the back stack to go back to.");
            return;
        }

        var id = backStack[^1];
        backStack.RemoveAt(backStack.Count - 1);
        Show(id, back: true, immediate: false);
    }

    public void Home()
    {
        if (currentScreen is not null && currentScreen.Id == homeScreenId)
        {
            return;
        }

        Show(homeScreenId, back: true, immediate: false);
        ClearBackStack();
    }

    public void ClearBackStack() => backStack.Clear();

    public Screen? GetScreenById(string id)
    {
        var screen = screens.FirstOrDefault(s => s is not null && s.Id == id);
        if (screen is null)
        {
            EngineWorld.Current?.Log.Error("[ScreenTransitionController] No Screen exists with the id " + id);
        }

        return screen;
    }

    public void ShowLoadingScreen()
    {
    }

    private bool TakesBackKeyAt(float pressTime) =>
        PopupManager.Instance?.BackKeyActs(pressTime) ?? (currentScreen is null || pressTime >= currentScreen.ShownAt + UIButton.ShowGuard);

    protected override void OnCreate()
    {
        base.OnCreate();
        backStack = new List<string>();
        foreach (var screen in screens)
        {
            if (screen.Owner.GetComponent<UICanvasGroup>() is null)
            {
                screen.Owner.AddComponent<UICanvasGroup>();
            }

            screen.Initialize();
            screen.Owner.SetActive(true);
            screen.Hide(null, back: false, immediate: true);
        }
    }

    protected override void OnFrame()
    {
        if (KeyInput.GetKeyDown(KeyCode.Escape))
        {
            // A press like one on a button: it acts on what is on top once that has been on show for the guard
            // time, so a second press acts on nothing the first one brought or uncovered.
            var pressed = KeyInput.GetKeyDownTime(KeyCode.Escape);
            var popups = PopupManager.Instance;
            if (popups is not null && popups.BackKey(pressed))
            {
                return;
            }

            if (!TakesBackKeyAt(pressed))
            {
                return;
            }

            if (CurrentScreenId == homeScreenId)
            {
                popups?.Show("quit_game", null, null);
            }
            else
            {
                BackByKey();
            }
        }
        else if (KeyInput.GetKeyDown(KeyCode.B))
        {
            BackByKey();
        }
    }

    // With nothing to go back to (the level screen) the key does nothing: the warning is said once, not at each press.
    private void BackByKey()
    {
        if (backStack.Count > 0 || !toldNothingToGoBackTo)
        {
            toldNothingToGoBackTo |= backStack.Count == 0;
            Back();
        }
    }
}
