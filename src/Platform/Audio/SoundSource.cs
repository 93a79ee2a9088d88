using Platform.Engine;

namespace Platform.Audio;

/// <summary>
/// A sound source on an object: clip, loop, volume and mute, with play, stop and one-shots. No sound is produced;
/// every play and stop is recorded. Playing without a clip plays nothing.
/// </summary>
public sealed class SoundSource : EngineComponent
{
    private readonly List<SoundPlay> _plays = new();
    private float _volume = 1f;

    public SoundClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>From 0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether the clip set by <see cref="Play"/> is playing (until <see cref="Stop"/>).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The calls made to this source, in order.</summary>
    public IReadOnlyList<SoundPlay> Plays => _plays;

    public void Play()
    {
        Record(SoundPlayKind.Play, Clip, _volume);
        IsPlaying = Clip is not null;
    }

    public void Stop()
    {
        Record(SoundPlayKind.Stop, Clip, _volume);
        IsPlaying = false;
    }

    /// <summary>Plays the clip once over whatever plays; a null clip plays nothing.</summary>
    public void PlayOneShot(SoundClip? clip, float volumeScale = 1f) =>
        Record(SoundPlayKind.OneShot, clip, _volume * Math.Clamp(volumeScale, 0f, 1f));

    private void Record(SoundPlayKind kind, SoundClip? clip, float volume)
    {
        CheckAlive();
        _plays.Add(new SoundPlay(Owner.Name, kind, clip, volume, Loop, Mute));
    }
}
