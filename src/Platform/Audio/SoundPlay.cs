namespace Platform.Audio;

/// <summary>One recorded call on a sound source: the kind, the clip (null when none was set) and the loudness asked.</summary>
public sealed record SoundPlay(string Source, SoundPlayKind Kind, SoundClip? Clip, float Volume, bool Loop, bool Muted);
