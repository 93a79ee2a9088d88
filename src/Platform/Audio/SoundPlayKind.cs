namespace Platform.Audio;

/// <summary>What a sound source was asked to do.</summary>
public enum SoundPlayKind
{
    Play = 0,
    OneShot = 1,
    Stop = 2,
}
