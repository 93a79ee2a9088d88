using Platform.Audio;
using Platform.Engine;
using Platform.Engine.Resources;

namespace Tavrel.Core;

/// <summary>
/// Plays the game's sounds on three shared sources. The scene's sound component builds the shared state when it is
/// created; the root's plain instance (not in the scene) plays through that same state.
/// </summary>
public partial class SoundManager : EngineComponent
{
    private static readonly (SoundName Name, string Path)[] Clips =
    {
        (SoundName.BUTTON, "SoundFiles/button_click"),
        (SoundName.HINT, "SoundFiles/hint"),
        (SoundName.ANSWER, "SoundFiles/answer"),
        (SoundName.SUCCESS, "SoundFiles/success"),
        (SoundName.BACKGROUND_MUSIC, "SoundFiles/background_music"),
        (SoundName.PENCIL_TAP, "SoundFiles/pencil_tap"),
        (SoundName.PENCIL_DRAG, "SoundFiles/pencil_drag"),
        (SoundName.PENCIL_LIFTUP, "SoundFiles/pencil_liftup"),
    };

    private static Dictionary<SoundName, SoundClip?> SoundNamesMap = new();
    private static SoundSource? audioSource;
    private static SoundSource? pencilDragAudioSource;
    private static SoundSource? backgroundAudioSource;
    private static List<SoundSource> audioSourcesList = new();

    public static SoundManager? Instance => Game.Instance.SoundManager;

    public void PlaySound(SoundName soundName)
    {
        switch (soundName)
        {
            case SoundName.BACKGROUND_MUSIC:
                Loop(backgroundAudioSource, SoundName.BACKGROUND_MUSIC, 1f);
                break;
            case SoundName.PENCIL_DRAG:
                Loop(pencilDragAudioSource, SoundName.PENCIL_DRAG, 0.2f);
                break;
            case SoundName.BUTTON:
            case SoundName.HINT:
            case SoundName.ANSWER:
            case SoundName.SUCCESS:
            case SoundName.PENCIL_TAP:
            case SoundName.PENCIL_LIFTUP:
                audioSource?.PlayOneShot(Clip(soundName));
                break;
        }
    }

    /// <summary>Only the pencil drag stops; the music is muted by the settings, never stopped.</summary>
    public void StopSound(SoundName soundName)
    {
        if (soundName == SoundName.PENCIL_DRAG)
        {
            pencilDragAudioSource?.Stop();
        }
    }

    /// <summary>The effect sources the sound setting mutes together: effects, then pencil drag.</summary>
    public List<SoundSource> GetAudioSource() => audioSourcesList;

    public SoundSource? GetBackgroundAudioSource() => backgroundAudioSource;

    /// <summary>A new child object named <paramref name="id"/> under this component's object, with a new source.</summary>
    public SoundSource CreateAudioSource(string id)
    {
        var child = new EngineObject(id);
        child.SetParent(Owner);
        return child.AddComponent<SoundSource>();
    }

    public void Dispose() => GC.SuppressFinalize(this);

    /// <summary>Forgets the shared state, for a new world in tests.</summary>
    internal static void ResetSharedState()
    {
        SoundNamesMap = new Dictionary<SoundName, SoundClip?>();
        audioSource = null;
        pencilDragAudioSource = null;
        backgroundAudioSource = null;
        audioSourcesList = new List<SoundSource>();
    }

    protected override void OnCreate()
    {
        var map = new Dictionary<SoundName, SoundClip?>();
        foreach (var (name, path) in Clips)
        {
            map[name] = PackagedResources.Load<SoundClip>(path);
        }

        SoundNamesMap = map;
        audioSource = CreateAudioSource("buttonSound");
        backgroundAudioSource = CreateAudioSource("backgroundSound");
        pencilDragAudioSource = CreateAudioSource("pencilDragSound");
        audioSourcesList.Add(audioSource);
        audioSourcesList.Add(pencilDragAudioSource);
    }

    private static SoundClip? Clip(SoundName name) => SoundNamesMap.TryGetValue(name, out var clip) ? clip : null;

    private static void Loop(SoundSource? source, SoundName name, float volume)
    {
        if (source is null)
        {
            return;
        }

        source.Loop = true;
        source.Clip = Clip(name);
        source.Volume = volume;
        source.Play();
    }
}
