namespace Wevra.Metrics.WTrack;

/// <summary>The typed-event lifecycle: the root tells it about start, focus, interactivity and sign-in.</summary>
public abstract class WTrackCoreBase : WTrackBase
{
    public abstract bool OnAppStarted();

    public abstract bool OnAppShutdown();

    public abstract bool OnAppPaused();

    public abstract bool OnAppResumed();

    public abstract bool OnCrash(string? crashInfo);

    public abstract bool OnStartInteractive(string? userData);

    public abstract bool OnStopInteractive();

    public abstract bool OnAppLocaleUpdate(string? localeType, string? localeValue);

    public abstract bool OnUserAuthenticated();
}
